using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using RunningSum.Game.Autoplay;

namespace RunningSum.Game.Bench.Plan;

/// <summary>
/// The lane planner's cost against the course's length: Level030 laid end to end 1, 2 and 4 times. A
/// planner whose work per section does not grow with the course costs k times as much for k copies.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 7)]
public class PlannerCostBenchmark
{
    private CourseModel model = null!;

    [Params(1, 2, 4)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup() => model = RepeatedCourse.Repeat(RepeatedCourse.Load("Levels/Tamble/Level030"), Copies);

    [Benchmark]
    public long Plan() => new LanePlanner().Plan(model).WinningPlans;
}
