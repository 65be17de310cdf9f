using RunningSum.Engine.Content;
using RunningSum.Game.Autoplay;
using RunningSum.Game.Flow.Templates;
using RunningSum.Game.Numbers;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>
/// A copy of a simulation carries only the pieces about the runner. Whatever the copy held before (a run
/// that had gone further, or one just reset), it must go on exactly as the original does.
/// </summary>
public sealed class RunnerSimulationCopyTests
{
    public static TheoryData<string> Levels => new() { "Levels/Tamble/Level004", "Levels/Tamble/Level030", "Levels/Tamble_long/Level030" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ACopyTakenAtAnyWaypointPlaysOnAsTheOriginal(string path)
    {
        var model = Load(path);
        var plan = new LanePlanner().Plan(model).BestPlan!;
        var whole = LanePlanner.Play(model, plan);
        // A simulation that already ran the course to its end: every piece it passed holds state.
        var ahead = LanePlanner.Play(model, plan);
        var behind = new RunnerSimulation(model);
        for (var cut = 1; cut < plan.Count; cut++)
        {
            var original = new RunnerSimulation(model);
            PlayWaypoints(original, plan, 0, cut);
            foreach (var copy in new[] { ahead, behind })
            {
                copy.CopyFrom(original);
                PlayWaypoints(copy, plan, cut, plan.Count);
                Assert.True(End(whole) == End(copy), path + ", copied at waypoint " + cut + ": " + End(copy) + " instead of " + End(whole));
            }
        }
    }

    [Fact]
    public void ACopyDoesNotClaimToKnowThePiecesItsOriginalHadPassed()
    {
        var model = Load("Levels/Tamble/Level030");
        var plan = new LanePlanner().Plan(model).BestPlan!;
        var original = LanePlanner.Play(model, plan);
        var copy = new RunnerSimulation(model);
        copy.CopyFrom(original);
        var first = model.InfluenceOrder[0];
        Assert.Throws<InvalidOperationException>(() => copy.WasContacted(first));
        // The original saw the whole run.
        _ = original.WasContacted(first);
    }

    private static void PlayWaypoints(RunnerSimulation sim, LanePlan plan, int from, int to)
    {
        for (var i = from; i < to && sim.Outcome == RunOutcome.Running; i++)
        {
            var end = i + 1 < plan.Count ? plan.StartZ(i + 1) : float.PositiveInfinity;
            sim.RunTo(end, plan.TargetX(i), PlannerOptions.Default.MaxShift);
        }
    }

    private static (RunOutcome, int, int, int, int, float) End(RunnerSimulation s) =>
        (s.Outcome, s.Number, s.GoalNumber, s.PanelsBroken, s.Steps, s.X);

    private static CourseModel Load(string path)
    {
        var resources = new ResourceLoader(ResourceLoader.FindContentRoot());
        var pieces = PieceRegistry.CreateDefault();
        var document = LevelTemplateReader.Read(resources.LoadText(path, ".json")!, path, pieces)!;
        return CourseModelBuilder.FromDocument(document, NumberFootprint.From(NumberData.Load(resources)), GoalLayout.Game);
    }
}
