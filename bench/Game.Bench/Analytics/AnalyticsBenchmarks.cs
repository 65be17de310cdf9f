using BenchmarkDotNet.Attributes;
using RunningSum.Engine.Platform;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Bench.Analytics;

/// <summary>
/// The main thread's cost of sending an analytics event once analytics is ready: the wrapper's parameter
/// conversion and the hand-over to the writer's queue, with the SQLite writer draining on its own thread.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private readonly MainThreadQueue main = new();
    private string folder = string.Empty;
    private SqliteAnalyticsService service = null!;
    private FirebaseWrapper wrapper = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "runningsum-analytics-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        service = new SqliteAnalyticsService(Path.Combine(folder, AnalyticsSchema.FileName), main);
        wrapper = new FirebaseWrapper(new FileWriter(main), null, service, folder, () => 0);
        wrapper.Initialize(false, false);
        wrapper.SetUserProperty([new KeyValuePair<string, string>("test_group_0", "LevelTable_Tamble")]);
        for (var i = 0; i < 5000 && !wrapper.AnalyticsReady; i++)
        {
            Thread.Sleep(1);
            main.RunPending();
        }
        if (!wrapper.AnalyticsReady)
            throw new InvalidOperationException("analytics did not become ready");
    }

    /// <summary>Each iteration starts with an empty queue, so the figure is the hand-over and not a wait for the disk.</summary>
    [IterationSetup]
    public void Drain() => service.Flush(TimeSpan.FromSeconds(30));

    /// <summary>A level-end event with its three float parameters, as the system service sends it.</summary>
    [Benchmark]
    [InvocationCount(4096, 1)]
    public void AddLevelEndEvent()
    {
        wrapper.AddEvent(FirebaseWrapper.EventType.LevelEnd,
        [
            new FirebaseWrapper.Param("level_time", 31.5),
            new FirebaseWrapper.Param("avg_frame_time", 0.0167),
            new FirebaseWrapper.Param("total_play_time", 812.25),
        ]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
