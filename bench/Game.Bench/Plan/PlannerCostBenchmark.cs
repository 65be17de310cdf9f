using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using RunningSum.Game.Play.Autoplay;

namespace RunningSum.Game.Bench.Plan;

/// <summary>
/// The lane planner's cost against the course's length: Level030 laid end to end 1, 2, 4, 8 and 16 times. A
/// planner whose work per section does not grow with the course costs k times as much for k copies, once
/// the search holds as many states as it keeps (Level030 alone stays below that cap, its copies reach it,
/// so ×1 to ×2 costs more than twice as much in runs of the simulation, see <see cref="PlanReport.SectionRuns"/>).
/// On one thread the figure is the work, free of the scheduling of a shared machine.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 7)]
public class PlannerCostBenchmark
{
    private CourseModel model = null!;

    [Params(1, 2, 4, 8, 16)]
    public int Copies { get; set; }

    /// <summary>Whether a section's states are tried side by side (as in the game) or on one thread.</summary>
    [Params(true, false)]
    public bool Parallel { get; set; }

    [GlobalSetup]
    public void Setup() => model = RepeatedCourse.Repeat(RepeatedCourse.Load("Levels/Tamble/Level030"), Copies);

    [Benchmark]
    public long Plan() => new LanePlanner(new PlannerOptions { Parallel = Parallel }).Plan(model).WinningPlans;
}
