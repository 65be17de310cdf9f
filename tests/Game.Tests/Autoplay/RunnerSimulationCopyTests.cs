/*
 * Compares runs of RunnerSimulation that must match exactly: a run cut at some point and continued
 * in a copy, and runs that start with different room for pieces. The committed levels come through
 * Load and are steered by a plan from LanePlanner, while Crowded builds a course by hand to fill
 * the simulation with pieces. End sums up a finished run and Trace a single step, and both are
 * compared without tolerance.
 */
using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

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
        // Only the first cut meets this one fresh. Both targets are reused, so from the second cut
        // on each still holds the finished run of the cut before, which CopyFrom must replace
        // completely.
        var behind = new RunnerSimulation(model);
        for (var cut = 1; cut < plan.Count; cut++)
        {
            // A new original for each cut, played from the start up to the place where waypoint
            // cut begins; the copy then takes over from that waypoint.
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
    public void ACopyDoesNotClaimToKnowWhichPiecesItsOriginalContacted()
    {
        var model = Load("Levels/Tamble/Level030");
        var plan = new LanePlanner().Plan(model).BestPlan!;
        var original = LanePlanner.Play(model, plan);
        var copy = new RunnerSimulation(model);
        copy.CopyFrom(original);
        var first = model.InfluenceOrder[0];
        // A copy refuses the question instead of answering from a partial record. The call on the
        // original below checks only that it does not throw.
        Assert.Throws<InvalidOperationException>(() => copy.WasContacted(first));
        // The original saw the whole run.
        _ = original.WasContacted(first);
    }

    /// <summary>
    /// A long partition the runner leans on stays in reach while forty enemies of 1 pass it, far more pieces
    /// than a new simulation has slots for.
    /// </summary>
    private static CourseModel Crowded()
    {
        // The partition's length of 60 spans all the enemies, which stand one unit apart from z =
        // 4 to z = 43. Piece ids follow the order of the list: 0 for the partition, then 1 to 40.
        var pieces = new List<CoursePiece> { CourseModelBuilder.Partition(0, new Vector3(0.3f, 0f, 2f), Vector3.One, 0.4f, 60f) };
        for (var i = 0; i < 40; i++)
            pieces.Add(CourseModelBuilder.Enemy(i + 1, new Vector3(0f, 0f, 4f + i), Vector3.One, 1));
        return new CourseModel
        {
            Path = "crowded", GoalDistance = 70f, StartNumber = 5, Speed = 0.2f, MaximumSizeNumber = 1000, RoadWidth = 4f,
            Ground = [new GroundSpan(0f, 2f, -2f, 80f)], Pieces = pieces.ToArray(), Goal = GoalLayout.Game,
            Footprint = NumberFootprint.From(NumberData.CreateFallback()),
        };
    }

    public static TheoryData<string> RingCourses => new() { "crowded", "Levels/Tamble/Level030", "Levels/Tamble_long/Level030" };

    [Theory]
    [MemberData(nameof(RingCourses))]
    public void ARunIsTheSameWhetherItsPieceRingGrowsOrHasRoomForEveryPiece(string path)
    {
        var model = path == "crowded" ? Crowded() : Load(path);
        var plan = path == "crowded" ? new LanePlan([0f], [0f]) : new LanePlanner().Plan(model).BestPlan!;
        // The last argument is the room the piece ring starts with: one slot, which has to grow on
        // the way, against 4096, more than the crowded course's 41 pieces.
        var growing = new RunnerSimulation(model, 1f, 1);
        var roomy = new RunnerSimulation(model, 1f, 1 << 12);
        for (var step = 0; step < 60 * 240 && growing.Outcome == RunOutcome.Running; step++)
        {
            // One target serves both runs. That is fair because the check below has already shown
            // them to be at the same Z after the step before.
            var target = plan.TargetAt(growing.Z);
            foreach (var sim in new[] { growing, roomy })
            {
                sim.SteerToward(target, PlannerOptions.Default.MaxShift);
                sim.Step();
            }
            // Checked after every step, so a failure names the first step at which the runs part,
            // not just a different ending.
            Assert.True(Trace(growing) == Trace(roomy), path + ", step " + step + ": " + Trace(growing) + " instead of " + Trace(roomy));
        }
        // Catches a run that used up its 14,400 steps without an end. The outcome is part of
        // Trace, so this holds for the growing run too.
        Assert.NotEqual(RunOutcome.Running, roomy.Outcome);
    }

    [Fact]
    public void ACrowdedRunSwallowsEachEnemyOnceAndSoDoesEveryCopyOfIt()
    {
        var model = Crowded();
        var whole = new RunnerSimulation(model);
        whole.RunToEnd(0f, PlannerOptions.Default.MaxShift);
        Assert.Equal(RunOutcome.Completed, whole.Outcome);
        // The start number 5 plus forty enemies of 1 gives 45; an enemy missed or counted twice
        // would change the sum.
        Assert.Equal(5 + 40, whole.GoalNumber);
        var ahead = new RunnerSimulation(model);
        ahead.RunToEnd(0f, PlannerOptions.Default.MaxShift);
        // Thirteen cuts from z = 3, before the first enemy, to about z = 47.4, past the last one.
        for (var z = 3f; z < 50f; z += 3.7f)
        {
            var original = new RunnerSimulation(model);
            original.RunTo(z, 0f, PlannerOptions.Default.MaxShift);
            // One target has finished the course, the other is new with a single slot, so copying
            // must work both over old state and into a ring that starts too small.
            foreach (var copy in new[] { ahead, new RunnerSimulation(model, 1f, 1) })
            {
                copy.CopyFrom(original);
                copy.RunToEnd(0f, PlannerOptions.Default.MaxShift);
                Assert.True(End(whole) == End(copy), "copied at z " + z + ": " + End(copy) + " instead of " + End(whole));
            }
        }
    }

    private static (float, float, int, RunOutcome, RunnerPhase, ulong) Trace(RunnerSimulation s) => (s.X, s.Z, s.Number, s.Outcome, s.Phase, s.ContactHash);

    /// <summary>
    /// Plays waypoints from (inclusive) to (exclusive). Each lane is held until the next waypoint's
    /// start, and the plan's last one has no end, so there only the outcome stops the run.
    /// Splitting a plan at any waypoint therefore gives the same steering as playing it in one go.
    /// </summary>
    private static void PlayWaypoints(RunnerSimulation sim, LanePlan plan, int from, int to)
    {
        for (var i = from; i < to && sim.Outcome == RunOutcome.Running; i++)
        {
            var end = i + 1 < plan.Count ? plan.StartZ(i + 1) : float.PositiveInfinity;
            sim.RunTo(end, plan.TargetX(i), PlannerOptions.Default.MaxShift);
        }
    }

    /// <summary>
    /// Steps is included, so a copy must carry on the original's step count and not begin again at
    /// zero.
    /// </summary>
    private static (RunOutcome, int, int, int, int, float) End(RunnerSimulation s) =>
        (s.Outcome, s.Number, s.GoalNumber, s.PanelsBroken, s.Steps, s.X);

    /// <summary>
    /// Builds the model straight from the template text, with no scene or live level, using the
    /// standard goal layout and the content's own number data.
    /// </summary>
    private static CourseModel Load(string path)
    {
        var resources = new ResourceLoader(ResourceLoader.FindContentRoot());
        var pieces = PieceRegistry.CreateDefault();
        var document = LevelTemplateReader.Read(resources.LoadText(path, ".json")!, path, pieces)!;
        return CourseModelBuilder.FromDocument(document, NumberFootprint.From(NumberData.Load(resources)), GoalLayout.Game);
    }
}
