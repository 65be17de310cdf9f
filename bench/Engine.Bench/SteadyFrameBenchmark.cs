using BenchmarkDotNet.Attributes;
using RunningSum.Engine.Hosting;

namespace RunningSum.Engine.Bench;

/// <summary>The cost of one steady headless frame of <see cref="SteadyScene"/>.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = SteadyScene.Build();
        _host.Run(120); // past start-up: first-frame callbacks, list growth
    }

    [Benchmark(Description = "steady frame: 1,000 nodes, 200 per-frame callbacks, 100 tweens")]
    public void Frame() => _host.Step();
}
