/*
 * Plays small levels in a headless scene through FlowScenario and checks what the player sees and
 * can control: the failure caption, the pause panel, the drag hint, the sound switch and the
 * progress fill. The scene tests build a level from a LevelFixture, inject keys or call a control
 * directly, then compare the controls' state or the runner's z. Time passes only inside Run and
 * RunUntil, so the frames run between an action and its assertion are part of what is tested. The
 * progress test needs no scene, as it passes plain numbers to a static function.
 */
using RunningSum.Engine.Platform;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

/// <summary>The interface that tells the player what happened and lets them pause, in a headless game scene.</summary>
public sealed class PlayControlsTests
{
    /// <summary>
    /// Each row holds a label for the assertion messages, the JSON of one extra node and the
    /// caption expected. The runner starts with 50, so the enemy's 999 and the decreaser's 500 both
    /// exceed it, and both stand well before the goal at 12.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // The road ends at z = 4 and the runner does not steer.
        { "road ends", "", "Fell off!" },
        { "larger enemy", "{\"piece\":\"enemy\",\"position\":[0,0,3],\"_currentNum\":999}", "Too big!" },
        { "decreaser larger than the number", "{\"piece\":\"decreaser\",\"position\":[0,0,2],\"_number\":500,\"_length\":3,\"_width\":4}", "Worn down to 0" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void TheFailureWaitShowsTheCauseInWordsAndTheReplayHidesIt(string why, string piece, string words)
    {
        // An empty piece selects the short road instead of an extra node: it ends at 4, so the
        // goal at 12 cannot be reached.
        var fixture = piece.Length == 0
            ? new LevelFixture(StartNumber: 50, GoalDistance: 12f, RoadEnd: 4f)
            : new LevelFixture(StartNumber: 50, GoalDistance: 12f, Nodes: piece);
        using var s = FlowScenario.Start(fixture);
        var controls = s.Handles.Controls;
        Assert.Equal(string.Empty, controls.Caption.Shown);
        // Kept so that the replay can be recognised later by its different player object.
        var attempt = s.Player;

        s.RunUntil(() => s.Manager.state == Manager.State.GameOver);
        s.Run(2);
        Assert.True(words == controls.Caption.Shown, why + ": the caption reads \"" + controls.Caption.Shown + "\"");
        Assert.Equal(1, controls.Puff.Fired);

        // A new player object shows that another attempt was built, and the state shows that it is
        // being played; the caption must be gone by then.
        s.RunUntil(() => !ReferenceEquals(s.Player, attempt) && s.Manager.state == Manager.State.Game);
        s.Run(1);
        Assert.True(controls.Caption.Shown.Length == 0, why + ": the caption stays over the replay");
    }

    [Fact]
    public void PauseFreezesPlayUntilResumedAndComposesWithAnotherHolderOfTime()
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 60f));
        var keys = KeyInput.Of(s.Host.Scene);
        var clock = s.Host.Scene.Clock;
        var pause = s.Handles.Controls.Pause;
        s.Run(10);
        // Later asserts compare with this z exactly, so a single frame of movement while time is
        // stopped would fail them.
        var z = s.Player.Node.Position.Z;

        var hint = s.Handles.Controls.Hint;
        Assert.True(hint.Showing, "the first level shows the drag hint before any drag");

        keys.InjectKeyPress(InputKey.Escape);
        s.Run(30);
        Assert.True(pause.IsOpen, "Escape did not open the pause panel");
        Assert.Equal(z, s.Player.Node.Position.Z);
        Assert.False(hint.Showing, "the drag hint moves on under the pause panel's shade");

        // An ad stops time too; resuming the pause must not let the runner move under the ad.
        var ad = new object();
        // The object serves only as the holder's identity; the same one has to be handed to
        // ReleaseTime below.
        clock.StopTime(ad);
        // With the panel open, P closes it. That gives up the pause's hold on time, but the ad's
        // hold remains, so z must still not change.
        keys.InjectKeyPress(InputKey.P);
        s.Run(10);
        Assert.False(pause.IsOpen);
        Assert.Equal(z, s.Player.Node.Position.Z);

        clock.ReleaseTime(ad);
        s.Run(10);
        Assert.True(s.Player.Node.Position.Z > z, "play did not go on once every holder had released time");
        Assert.True(hint.Showing, "the drag hint did not come back after the pause");
        // A scale of exactly 1 shows that neither the pause nor the ad left a hold behind.
        Assert.Equal(1f, clock.EffectiveTimeScale);
    }

    [Fact]
    public void WithTheTouchCursorOnTheHintShowsItsWordsWithoutASecondHand()
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 60f));
        var hint = s.Handles.Controls.Hint;
        s.Run(2);
        Assert.True(hint.ShowsHand, "without the cursor the hint's hand shows");

        // Switching the overlay on must take away only the hint's hand; its words stay.
        hint.CursorOverlay!.SetActive(true);
        s.Run(2);
        Assert.True(hint.Showing, "the hint's words went with its hand");
        Assert.False(hint.ShowsHand, "two hands show: the hint's and the cursor's");
    }

    [Fact]
    public void ASuspendNoticeOpensThePausePanelAndResumingLeavesItOpen()
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 60f));
        var pause = s.Handles.Controls.Pause;
        s.Run(5);
        s.Host.Scene.Lifecycle.Suspend();
        s.Run(1);
        // Read one frame after the suspend, when the panel should already hold the runner still.
        // The 20 frames after the lifecycle's Resume must leave this value unchanged.
        var z = s.Player.Node.Position.Z;
        s.Host.Scene.Lifecycle.Resume();
        s.Run(20);
        Assert.True(pause.IsOpen, "coming back from the background closed the pause panel by itself");
        Assert.Equal(z, s.Player.Node.Position.Z);

        // Closing the panel, not the return from the background, is what lets time run again.
        pause.Close();
        s.Run(5);
        Assert.True(s.Player.Node.Position.Z > z, "play did not go on after Resume");
    }

    [Fact]
    public void TheSoundSwitchIsSavedAndTheMKeyTogglesIt()
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 60f));
        var sound = s.Handles.Controls.Sound;
        var system = s.Handles.SystemService;
        Assert.True(sound.SoundOn);

        // No frame runs before the asserts, so the key has to change both the saved flag and the
        // switch within this call.
        KeyInput.Of(s.Host.Scene).InjectKeyPress(InputKey.M);
        Assert.False(system.SaveData!.soundEnabled);
        Assert.False(sound.SoundOn);

        sound.Toggle();
        Assert.True(system.SaveData.soundEnabled);
    }

    /// <summary>
    /// A ratio outside 0 to 1 is clamped: 130 / 100 gives 1 and -3 / 100 gives 0. A goal distance
    /// of 0 and a runner position that is not a number both give an empty bar rather than an
    /// infinite or undefined fill.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(130f, 100f, 1f)]
    [InlineData(-3f, 100f, 0f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(float.NaN, 100f, 0f)]
    public void TheProgressBarFillsWithTheDistanceRunOverTheGoalDistance(float runnerZ, float goalZ, float fill) =>
        Assert.Equal(fill, LevelProgress.FillFor(runnerZ, goalZ), 5);
}
