using RunningSum.Engine.Core;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>Faults that escape every guard inside a frame: the loop logs them and plays on.</summary>
public sealed class EscapedFaultTests
{
    /// <summary>A back end whose input or render phase throws in the frames it is told to.</summary>
    private sealed class FaultyBackend(string phase, Func<int, bool> throwsIn) : IFrameBackend
    {
        public void ProcessInput(Scene scene) => ThrowIf("input", scene);

        public void Render(Scene scene) => ThrowIf("render", scene);

        private void ThrowIf(string here, Scene scene)
        {
            if (here == phase && throwsIn(scene.Clock.FrameCount))
                throw new InvalidOperationException("broken " + phase);
        }
    }

    [Theory]
    [InlineData("render", true, 3, 150)] // 2.5 s of one fault at every frame: logged at 0, 1 and 2 s
    [InlineData("input", false, 1, 149)] // one fault: that frame ends early, the next ones run in full
    public void AnEscapedFaultIsLoggedWithItsStackAtMostOncePerSecondAndTheNextFrameRuns(string phase, bool everyFrame, int logged, int updates)
    {
        using var log = new LogCapture();
        var trace = new Trace();
        var host = TestScenes.Host(1.0 / 60.0, new FaultyBackend(phase, frame => everyFrame || frame == 10));
        host.Scene.AddProbe("probe", trace);

        host.Run(150);

        var faults = log.At(LogLevel.Exception).ToList();
        Assert.Equal(logged, faults.Count);
        Assert.All(faults, f => Assert.Contains("FaultyBackend", f.StackTrace));
        Assert.Equal(updates, trace.Count("probe.Update"));
    }
}
