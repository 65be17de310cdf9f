using BenchmarkDotNet.Attributes;

namespace RunningSum.Game.Bench.Play;

/// <summary>
/// One steady play frame (one physics step) of a runner pushing through a decreaser, display refreshing every
/// 0.06 s: see <see cref="PushScene"/>. The Allocated column is bytes per frame; steady play is meant to allocate nothing.
/// </summary>
/// <remarks>
/// A push cannot go on for ever, so every iteration plays a fresh scene (built and warmed up outside the
/// measurement) for a fixed number of frames, fewer than the push lasts. The many warm-up iterations let
/// tiered compilation settle: the first few run several times slower.
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 10, invocationCount: FramesPerIteration)]
public class PushFrameBenchmark
{
    private const int FramesPerIteration = 2000;

    private PushScene? _scene;

    [IterationSetup]
    public void BuildScene()
    {
        _scene?.Dispose();
        _scene = PushScene.Build();
        // The scene just dropped is garbage: collect it here rather than inside the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void CheckScene()
    {
        if (_scene?.Player.CurrentDecreaser is null)
            throw new InvalidOperationException("the push ended within the iteration: the frames measured were not all steady play");
    }

    [Benchmark(Description = "steady play frame: runner pushing through a decreaser")]
    public void Frame() => _scene!.Host.Step();

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();
}
