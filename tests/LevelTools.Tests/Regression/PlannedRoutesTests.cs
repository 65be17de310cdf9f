/*
 * Plans a route for each level listed in two tables and compares the results, as text lines, with
 * a stored file. Routes collects the level paths, plans them in parallel and has Line turn each
 * report into one line. The order of the lines is part of the comparison, so it must depend on the
 * tables and not on which plan finishes first.
 */
using System.Globalization;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

namespace RunningSum.LevelTools.Tests.Regression;

/// <summary>
/// The planner's route and verdict for every committed level, compared line by line with the file beside
/// this test. A planner change that is meant to be faster only must leave every line as it is; one that
/// changes routes on purpose rewrites the file with RUNNINGSUM_WRITE_ROUTES=1 and shows the change in review.
/// </summary>
public sealed class PlannedRoutesTests
{
    /// <summary>
    /// The order here sets the order of the lines in the stored file; swapping the tables would
    /// make the comparison fail without any route having changed.
    /// </summary>
    private static readonly string[] Tables = ["Tamble", "Tamble_long"];

    [Fact]
    public void PlannerRoutesOfTheCommittedLevelsAreUnchanged()
    {
        var expectedFile = Path.Combine(RepositoryTests(), "Regression", "PlannedRoutes.txt");
        var actual = Routes();
        // Written before the file is read back, so a run with the variable set compares the new
        // lines with themselves and passes.
        if (Environment.GetEnvironmentVariable("RUNNINGSUM_WRITE_ROUTES") == "1")
            File.WriteAllLines(expectedFile, actual);
        var expected = File.ReadAllLines(expectedFile);
        // The lengths are compared first because the loop runs over the expected lines: a surplus
        // line would go unnoticed and a missing one would end in an index error.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == actual[i], "route changed:\n  was " + expected[i] + "\n  now " + actual[i]);
    }

    private static string[] Routes()
    {
        var resources = new ResourceLoader(LevelContent.RepositoryContent);
        var pieces = PieceRegistry.CreateDefault();
        var footprint = NumberFootprint.From(NumberData.Load(resources));
        var paths = new List<string>();
        foreach (var table in Tables)
        {
            foreach (var entry in LevelTable.Load(resources, pieces, table)!.Entries)
                paths.Add(entry.loadPath);
        }
        var lines = new string[paths.Count];
        // Each iteration writes only the slot of its own index, which keeps table order whatever
        // the timing. The resources, pieces and footprint are shared between threads, so they must
        // not be changed here, while each level gets a planner of its own.
        Parallel.For(0, paths.Count, i =>
        {
            var document = LevelTemplateReader.Read(resources.LoadText(paths[i], ".json")!, paths[i], pieces)!;
            var model = CourseModelBuilder.FromDocument(document, footprint, GoalLayout.Game);
            var report = new LanePlanner().Plan(model);
            lines[i] = Line(report);
        });
        return lines;
    }

    /// <summary>
    /// Numbers are formatted with the invariant culture, so a machine that uses decimal commas
    /// produces the same line.
    /// </summary>
    private static string Line(PlanReport r)
    {
        var text = new StringBuilder(r.Path);
        text.Append(CultureInfo.InvariantCulture, $" | goal {r.BestGoalNumber}/{r.BestPanels} worst {r.WorstWinningGoalNumber}");
        // A plus sign marks a count that stopped at the planner's cap, so "12+" means at least 12
        // winning plans.
        text.Append(CultureInfo.InvariantCulture, $" | plans {r.WinningPlans}{(r.PlansCapped ? "+" : string.Empty)} decisions {r.DecisionSections}/{r.Sections}");
        text.Append(CultureInfo.InvariantCulture, $" | straight {r.StraightOutcome} {r.StraightGoalNumber}");
        // Time is rounded to three decimals and the furthest z to two, so smaller differences do
        // not count as a change.
        text.Append(CultureInfo.InvariantCulture, $" | time {r.BestPlayTime:0.000} failure {r.BestFailure} {r.FurthestZ:0.00}");
        text.Append(" |");
        // Marks that no best plan was found; the steps that follow then come from the fallback
        // plan, or are absent if there is none either.
        if (r.BestPlan is null)
            text.Append(" fallback");
        if ((r.BestPlan ?? r.FallbackPlan) is { } plan)
        {
            // Each step is written as start z, colon, target x. The R format keeps the full value,
            // so even the smallest shift in a route shows up.
            for (var i = 0; i < plan.Count; i++)
                text.Append(CultureInfo.InvariantCulture, $" {plan.StartZ(i):R}:{plan.TargetX(i):R}");
        }
        return text.ToString();
    }

    /// <summary>
    /// The content folder's parent is taken as the repository root, so the tests folder must stay
    /// beside the content folder.
    /// </summary>
    private static string RepositoryTests() =>
        Path.Combine(Path.GetDirectoryName(LevelContent.RepositoryContent)!, "tests", "LevelTools.Tests");
}
