/*
 * Holds the planner and the course model to plain reference results on real level files. One test
 * compares a single-threaded plan with that of a reused planner on default options; the other
 * compares HasGround with a direct scan of the ground pieces. Both build their model through Load.
 */
using System.Globalization;
using RunningSum.Engine.Content;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>The planner's search and the course model's lookups: faster ways of doing the same work must find the same.</summary>
public sealed class LanePlannerTests
{
    public static TheoryData<string> Levels => new()
    {
        "Levels/Tamble/Level003", "Levels/Tamble/Level007", "Levels/Tamble/Level030", "Levels/Tamble_long/Level030",
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void StatesTriedSideBySideFindWhatOneThreadFinds(string path)
    {
        var model = Load(path);
        var alone = new LanePlanner(new PlannerOptions { Parallel = false }).Plan(model);
        // A planner that planned another level before still plans this one alike.
        var shared = new LanePlanner();
        shared.Plan(Load("Levels/Tamble/Level001"));
        var sideBySide = shared.Plan(model);
        // Compared as text, so a failure shows which figure of the report differs.
        Assert.Equal(Describe(alone), Describe(sideBySide));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void GroundProbesFindRoadWhereTheRoadPiecesAre(string path)
    {
        var model = Load(path);
        var misses = new List<string>();
        // The grid reaches 3 past both ends of the course, so answers of no ground are checked as
        // well.
        for (var z = -3f; z <= model.GoalDistance + 3f; z += 0.37f)
        {
            for (var x = -4f; x <= 4f; x += 0.29f)
            {
                foreach (var radius in new[] { 0f, 0.2f, 0.45f })
                {
                    // From the goal distance on, a strip of the goal's half width plus the radius
                    // counts as ground; elsewhere one supporting piece is enough.
                    var expected = z >= model.GoalDistance && MathF.Abs(x) <= model.Goal.HalfWidth + radius;
                    foreach (var g in model.Ground)
                        expected |= g.Supports(x, z, radius);
                    // The value printed last, the opposite of expected, is what HasGround
                    // answered.
                    if (model.HasGround(x, z, radius) != expected)
                        misses.Add(string.Create(CultureInfo.InvariantCulture, $"({x:0.00}, {z:0.00}) r {radius}: {!expected}"));
                }
            }
        }
        Assert.Empty(misses);
    }

    /// <summary>
    /// The "R" format keeps every digit of the float, so even a tiny difference in distance shows.
    /// </summary>
    private static string Describe(PlanReport r) => string.Join(" | ",
        r.BestGoalNumber, r.BestPanels, r.WorstWinningGoalNumber, r.WinningPlans, r.PlansCapped, r.DecisionSections, r.Sections,
        r.BestFailure, r.FurthestZ.ToString("R", CultureInfo.InvariantCulture), r.SectionRuns, (r.BestPlan ?? r.FallbackPlan)?.ToString());

    private static CourseModel Load(string path)
    {
        var resources = new ResourceLoader(ResourceLoader.FindContentRoot());
        var pieces = PieceRegistry.CreateDefault();
        var document = LevelTemplateReader.Read(resources.LoadText(path, ".json")!, path, pieces)!;
        return CourseModelBuilder.FromDocument(document, NumberFootprint.From(NumberData.Load(resources)), GoalLayout.Game);
    }
}
