using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using RunningSum.Engine.Bench;
using RunningSum.Engine.Logging;

// Engine benchmarks. "--alloc-check [frames]" measures the bytes a steady frame allocates, without BenchmarkDotNet,
// and fails (exit code 1) when it is not zero; without arguments BenchmarkDotNet runs the steady-frame
// benchmark, and any other arguments go to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "--alloc-check")
    return AllocationCheck.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
// In-process: the generated project could not find this project, whose assembly name differs from its file name.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
if (args.Length == 0)
    BenchmarkRunner.Run<SteadyFrameBenchmark>(config);
else
    BenchmarkSwitcher.FromAssembly(typeof(SteadyFrameBenchmark).Assembly).Run(args, config);
return 0;

internal static class AllocationCheck
{
    private const int WarmUpFrames = 300;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1.5);

    public static int Run(int measuredFrames)
    {
        Log.BindMainThread();
        var host = SteadyScene.Build();
        // Warm up long enough for tiered compilation to settle, so the timing is of optimised code.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < WarmUpTime)
            host.Run(WarmUpFrames);
        var tweens = host.Scene.Tweens.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp(); // a Stopwatch object would count as an allocation
        host.Run(measuredFrames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"steady frame: {SteadyScene.Nodes} nodes, {SteadyScene.Components} per-frame components, {tweens} running tweens, {host.Scene.Routines.Count} routines");
        Console.WriteLine($"allocated over {measuredFrames} frames: {allocated} bytes ({(double)allocated / measuredFrames:F1} bytes per frame)");
        Console.WriteLine($"time per frame: {elapsed.TotalMilliseconds * 1000.0 / measuredFrames:F1} µs (rough; BenchmarkDotNet gives the exact figure)");
        return allocated == 0 ? 0 : 1;
    }
}
