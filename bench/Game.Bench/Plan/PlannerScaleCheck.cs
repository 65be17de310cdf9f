using System.Diagnostics;
using RunningSum.Game.Play.Autoplay;

namespace RunningSum.Game.Bench.Plan;

/// <summary>
/// The planner's work against the course's length without BenchmarkDotNet: Level030 laid end to end 1, 2, 4, 8
/// and 16 times, planned on one thread. Prints per course the simulated physics steps and section runs (the
/// work, free of a shared machine's load), the wall time (best of three), each per copy, and whether a plan
/// completes the course. A linear planner keeps the figures per copy flat.
/// </summary>
internal static class PlannerScaleCheck
{
    public static int Run(string level)
    {
        var single = RepeatedCourse.Load(level);
        Console.WriteLine($"{"copies",6} {"steps/copy",12} {"runs/copy",10} {"ms/copy",9} {"states",7} {"outcome",-10} furthest z / goal");
        var failed = false;
        foreach (var copies in new[] { 1, 2, 4, 8, 16 })
        {
            var model = RepeatedCourse.Repeat(single, copies);
            PlanReport? report = null;
            var best = double.MaxValue;
            for (var round = 0; round < 3; round++)
            {
                var timer = Stopwatch.StartNew();
                report = new LanePlanner(new PlannerOptions { Parallel = false }).Plan(model);
                best = Math.Min(best, timer.Elapsed.TotalMilliseconds);
            }
            var outcome = report!.Completed ? "completed" : report.BestFailure.ToString();
            failed |= !report.Completed;
            Console.WriteLine($"{copies,6} {report.SimulatedSteps / copies,12} {report.SectionRuns / copies,10} {best / copies,9:F1} {report.PeakStates,7} {outcome,-10} {report.FurthestZ:F0} / {model.GoalDistance:F0}");
        }
        return failed ? 1 : 0;
    }
}
