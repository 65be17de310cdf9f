/*
 * Checks the static lookups for sound, vibration and test switches from both sides of a frame.
 * Outside one they must give null, a throwaway object or the default, and leave scenes alone.
 * Inside one, the switches read and write the state of the scene being stepped.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Tests.Services.Systems;

/// <summary>The statics that reach the scene at work follow one rule outside a frame: an error logged once, and nothing happens.</summary>
public sealed class OutsideFrameTests
{
    [Fact]
    public void OutsideAFrameEachLookupLogsAtMostOnceAndChangesNoScene()
    {
        var scene = new Scene();
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) =>
        {
            if (level == LogLevel.Error)
                errors.Add(text);
        };
        Log.MessageReceived += onLog;
        try
        {
            // Three rounds show that a repeated lookup neither logs again nor remembers what the
            // round before it set.
            for (var i = 0; i < 3; i++)
            {
                Assert.Null(SoundManager.Instance);
                // Two reads give two different objects, so nothing set on one can be seen by the
                // next caller.
                Assert.NotSame(Vibrator.Instance, Vibrator.Instance);
                ABTestParameters.MirrorLevel = true;
                Assert.False(ABTestParameters.MirrorLevel, "a switch set outside a frame must not be kept for anyone");
            }
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }

        Assert.False(ABTestParameters.Of(scene).MirrorLevel, "a switch set outside a frame must not reach a scene");
        // The limit is at most one and not exactly one, because the statics are shared by the
        // process and an earlier test may already have caused the single error.
        foreach (var lookup in new[] { "SoundManager.Instance", "Vibrator.Instance", "ABTestParameters" })
            Assert.True(errors.Count(e => e.StartsWith(lookup + " was read outside a scene's frame", StringComparison.Ordinal)) <= 1,
                lookup + " logged more than once: " + string.Join(" | ", errors));
    }

    [Fact]
    public void InsideAFrameTheSwitchesAreTheScenes()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var seen = false;
        // The posted action runs during host.Step, which puts the static property inside this
        // scene's frame.
        scene.MainThread.Post(() =>
        {
            ABTestParameters.MirrorLevel = true;
            seen = ABTestParameters.MirrorLevel;
        });
        host.Step();

        Assert.True(seen);
        // Reading through Of(scene) after the step shows that the write reached the scene and
        // outlived the frame.
        Assert.True(ABTestParameters.Of(scene).MirrorLevel);
    }
}
