/*
 * Checks the path of a vibration pulse from the service through Vibrator to the device backend,
 * and the button that switches vibration. Most pulse tests call the service in a ServiceScene,
 * whose clock decides whether a pulse comes too soon and whose recording backend keeps the lengths
 * sent. Others build a Vibrator directly on a backend without a vibrator or on one that throws, to
 * see what reaches the caller. The toggle is tested twice: through the game manager, and as a
 * VibrationButton wired by hand.
 */
using RunningSum.Engine.Platform;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class VibrationTests
{
    /// <summary>
    /// Weak pulses last 5 ms and strong ones 100. After a weak pulse, another weak one is dropped
    /// at 0.1 s and passes at 0.2 s, while a strong one is dropped at 0.05 s and already passes at
    /// 0.125 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1, false, new[] { 5 })]
    [InlineData(false, 0.2, false, new[] { 5, 5 })]
    [InlineData(false, 0.125, true, new[] { 5, 100 })]
    [InlineData(false, 0.05, true, new[] { 5 })]
    [InlineData(true, 0.3, false, new[] { 100, 5 })]
    public void PulsesCloserThanTheIntervalAreDropped(bool firstStrong, double gap, bool secondStrong, int[] lengths)
    {
        using var s = new ServiceScene().Start();

        Pulse(s.Service, firstStrong);
        s.Time.Advance(gap);
        Pulse(s.Service, secondStrong);

        Assert.Equal(lengths, Enumerable.Range(0, s.Vibration.Count).Select(i => s.Vibration[i].Milliseconds));
    }

    [Fact]
    public void WithVibrationSwitchedOffNoPulseReachesTheDeviceAndTheIntervalDoesNotMove()
    {
        using var s = new ServiceScene().Start();
        s.Service.SetEnableVibration(false);

        s.Service.VibrateWeak();
        s.Service.VibrateStrong();

        Assert.Equal(0, s.Vibration.Count);
        // A pulse refused by the switch must not count as fired, or it could hold back the first
        // real pulse after switching on again.
        Assert.Equal(DateTime.MinValue, s.Service.DeviceVibrator.LastFireTime);
        Assert.Contains("\"vibrationEnabled\":false", s.StoredText);
    }

    /// <summary>
    /// Enabled reports the missing vibrator but does not gate the call: the backend still receives
    /// the pulse.
    /// </summary>
    [Fact]
    public void ADeviceWithoutVibratorSaysSoAndStillGetsThePulses()
    {
        var backend = new RecordingVibrationBackend(hasVibrator: false);
        var vibrator = new Vibrator(backend, TimeProvider.System);

        vibrator.VibrateStrong();

        Assert.False(vibrator.Enabled);
        Assert.Equal(1, backend.Count);
    }

    [Fact]
    public void AFailingPulseIsLoggedAndToldAndGoesNoFurther()
    {
        // The scene is never started; it is here because its Lines collect what the vibrator logs.
        using var s = new ServiceScene();
        Exception? told = null;
        var vibrator = new Vibrator(new ThrowingBackend(), TimeProvider.System) { OnError = e => told = e };

        vibrator.VibrateWeak();

        Assert.IsType<IOException>(told);
        Assert.Contains(s.Lines, l => l.StartsWith("Exception: IOException: no vibrator service", StringComparison.Ordinal));
    }

    /// <summary>
    /// Switching on gives one pulse and switching off gives none. The second row also shows that
    /// SetEnableVibration(true) gives no pulse by itself.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheGameToggleGivesOneSamplePulseWhenSwitchingOn(bool startOn, int pulses)
    {
        using var scenario = FlowScenario.Create([new LevelFixture()]);
        var backend = new RecordingVibrationBackend(hasVibrator: true);
        scenario.Host.Scene.Services.Add<IVibrationBackend>(backend);
        scenario.Manager.SystemService!.SetEnableVibration(startOn);

        scenario.Manager.ToggleVibration();

        Assert.Equal(!startOn, scenario.Manager.SystemService.VibrationEnabled);
        Assert.Equal(pulses, backend.Count);
    }

    private static void Pulse(SystemService service, bool strong)
    {
        if (strong)
            service.VibrateStrong();
        else
            service.VibrateWeak();
    }

    /// <summary>
    /// Reports a working vibrator, so no pulse is skipped for lack of one, and throws from both
    /// vibrate methods, so the test does not depend on which one is called.
    /// </summary>
    private sealed class ThrowingBackend : IVibrationBackend
    {
        public bool HasVibrator => true;
        public bool SupportsVibration => true;
        public void Vibrate(int milliseconds) => throw new IOException("no vibrator service");
        public void VibrateDefault() => throw new IOException("no vibrator service");
    }
}

public sealed class VibrationButtonTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheButtonInvertsItsStateOnEachClickShowsTheIconAndTellsTheChange(bool initial, bool visible)
    {
        var scene = new RunningSum.Engine.SceneGraph.Scene();
        var node = scene.CreateNode("VibrationButton");
        var vb = node.AddComponent<VibrationButton>();
        vb.root = node;
        vb.button = node.AddComponent<RunningSum.Engine.Ui.Button>();
        vb.iconImage = node.AddComponent<RunningSum.Engine.Ui.Image>();
        var texture = new RunningSum.Engine.Rendering.Texture("icons", 1, 1, new byte[4]);
        vb.onSprite = new RunningSum.Engine.Ui.Sprite("on", texture);
        vb.offSprite = new RunningSum.Engine.Ui.Sprite("off", texture);
        var told = new List<bool>();
        // If this handler outlived ManunalStart, every click would add an extra entry and the
        // comparison with exactly two reports would fail. The same comparison shows that starting
        // reports nothing.
        vb.button.OnClick += () => told.Add(!told.LastOrDefault());
        vb.ManunalStart(initial, visible, told.Add);

        // Visibility is expressed as scale, 1 or 0. The hidden row still clicks the button and
        // still expects both reports.
        Assert.Equal(visible ? 1f : 0f, node.LocalScale.X);
        Assert.Same(initial ? vb.onSprite : vb.offSprite, vb.iconImage.Sprite);
        vb.button.Click();
        vb.button.Click();

        // The action bound before the start is gone: only the control's own reports arrive.
        Assert.Equal([!initial, initial], told);
        Assert.Equal(initial, vb.on);
        Assert.Same(initial ? vb.onSprite : vb.offSprite, vb.iconImage.Sprite);
    }
}
