using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Statistics;
using static RunningSum.Tools.Telemetry.Report.Format;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Lays the figures out as sections: notes, chart and the tables that hold the chart's numbers.</summary>
public static class ReportDocument
{
    public static List<Section> Build(ReportFigures f, bool charts = true)
    {
        var sections = new List<Section>
        {
            Overview(f),
            LevelsSection(f, charts),
            FunnelSection(f, charts),
        };
        foreach (var test in f.AbTests)
        {
            sections.Add(AbSection(f, test, charts));
            sections.Add(AbLevelsSection(test, charts));
        }
        sections.Add(HealthSection(f, charts));
        sections.Add(TimesSection(f, charts));
        return sections;
    }

    private static Section Overview(ReportFigures f)
    {
        var notes = new List<string>
        {
            I(f.Installations) + " installations read, " + I(f.Attempts) + " level attempts.",
            "Intervals are 95 %: Wilson score intervals for rates, Newcombe's hybrid score interval for a difference of rates, Student's t for means and Welch's t for a difference of means. " +
            "Attempts of one player are not independent, so the intervals of per-attempt rates are somewhat too narrow; per-player figures (levels, play time, interstitials, revenue) have no such bias.",
            "Level numbers are rebuilt from the event order (a completion moves on, a failure replays), as the level events carry none.",
        };
        if (f.WithRunReport < f.Installations)
            notes.Add("Failure causes and panels broken are known for " + I(f.WithRunReport) + " of " + I(f.Installations) + " installations (those with the game's run report beside the database); the rest count as \"unknown\".");
        if (f.RevenueEvents == 0)
            notes.Add("No revenue events in these databases: revenue per player is 0 because the builds that wrote them reported none, not because ads earned nothing.");
        if (f.InterstitialEvents == 0)
            notes.Add("No interstitial was closed in these databases (no \"" + EventNames.AdHidden + "\" events): interstitials per player are 0 for want of data.");
        if (f.SkippedRows > 0)
            notes.Add(I(f.SkippedRows) + " malformed event rows were left out.");
        var tables = new List<Table>();
        if (f.Skipped.Count > 0)
        {
            notes.Add(I(f.Skipped.Count) + " folders skipped.");
            var rows = new List<IReadOnlyList<string>>();
            foreach (var p in f.Skipped)
                rows.Add([p.Folder, p.Kind.ToString(), p.Detail]);
            tables.Add(new Table(["skipped folder", "reason", "detail"], rows));
        }
        return new Section("Overview", notes, null, null, tables);
    }

    private static Section LevelsSection(ReportFigures f, bool charts)
    {
        var causes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in f.Levels)
            foreach (var c in r.FailuresByCause.Keys)
                causes.Add(c);
        var headers = new List<string> { "level", "players", "players completing", "starts", "completions", "failures" };
        foreach (var c in causes)
            headers.Add("failed: " + c);
        headers.AddRange(["abandoned", "failure rate [95 % CI]", "retries before completion (mean)", "median level time (s)", "p90 level time (s)", "avg frame time (ms)", "panels broken (mean)"]);
        var rows = new List<IReadOnlyList<string>>();
        var xs = new List<double>();
        var ys = new List<double>();
        var lo = new List<double>();
        var hi = new List<double>();
        foreach (var r in f.Levels)
        {
            var row = new List<string> { I(r.Level), I(r.Players), I(r.PlayersCompleting), I(r.Starts), I(r.Completions), I(r.Failures) };
            foreach (var c in causes)
                row.Add(I(r.FailuresByCause.GetValueOrDefault(c)));
            row.AddRange([I(r.Abandoned), CiPercent(r.FailureRate), N(r.MeanRetriesBeforeCompletion), N(r.MedianLevelTime, 1), N(r.P90LevelTime, 1), N(r.MeanFrameMs), N(r.MeanPanelsBroken, 1)]);
            rows.Add(row);
            if (double.IsFinite(r.FailureRate.Estimate))
            {
                xs.Add(r.Level);
                ys.Add(r.FailureRate.Estimate * 100);
                lo.Add(r.FailureRate.Low * 100);
                hi.Add(r.FailureRate.High * 100);
            }
        }
        var chart = charts && xs.Count > 0 ? Charts.Line("Failure rate by level (95 % Wilson intervals)", "level number", "failed attempts (% of ended attempts)", xs, [new Charts.Series("failure rate", ys, lo, hi)]) : null;
        return new Section("Levels", ["Failure rate = failures / (completions + failures). Level times and panels broken are those of completed attempts; frame times average the ended attempts."],
            chart, chart is null ? null : "failure-rate.png", [new Table(headers, rows)]);
    }

    private static Section FunnelSection(ReportFigures f, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var labels = new List<string>();
        var values = new List<double>();
        foreach (var r in f.Funnel)
        {
            rows.Add([I(r.Level), I(r.PlayersReaching), Percent(r.ShareOfPlayers), I(r.StoppedBeforeNext)]);
            labels.Add(I(r.Level));
            values.Add(r.PlayersReaching);
        }
        var stops = new List<IReadOnlyList<string>>();
        foreach (var s in f.Stops)
            stops.Add([I(s.Level), I(s.Players), I(s.AfterFailure)]);
        var chart = charts && values.Count > 0 ? Charts.Bars("Funnel: players reaching each level", "level number", "players (installations)", labels, values) : null;
        return new Section("Funnel", ["A player reaches a level by starting it. \"Stopped\" counts the players whose furthest level lies between this step and the next."],
            chart, chart is null ? null : "funnel.png",
            [new Table(["level", "players reaching", "share of installations", "stopped before the next step"], rows),
             new Table(["furthest level", "players stopping there", "of whom last attempt failed"], stops)]);
    }

    private static Section AbSection(ReportFigures f, AbTest test, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var labels = new List<string>();
        var rate = new List<double>();
        var rateLo = new List<double>();
        var rateHi = new List<double>();
        foreach (var g in test.Groups)
        {
            rows.Add([g.Group, I(g.Players), Ci(g.LevelsPerPlayer), I(g.Completions) + " / " + I(g.Ends), CiPercent(g.CompletionRate), Ci(g.PlayTimePerPlayer, 1), Ci(g.InterstitialsPerPlayer), Ci(g.RevenuePerPlayer, 4)]);
            labels.Add(g.Group + " (n=" + I(g.Players) + ")");
            rate.Add(g.CompletionRate.Estimate * 100);
            rateLo.Add(g.CompletionRate.Low * 100);
            rateHi.Add(g.CompletionRate.High * 100);
        }
        var diffs = new List<IReadOnlyList<string>>();
        foreach (var d in test.Differences)
            diffs.Add([d.Group + " − " + d.Reference, Ci(d.LevelsPerPlayer), PointsCi(d.CompletionRate), Ci(d.PlayTimePerPlayer, 1), Ci(d.InterstitialsPerPlayer), Ci(d.RevenuePerPlayer, 4)]);
        var notes = new List<string> { "User property \"" + test.Property + "\". Levels per player = levels completed; play time = seconds in levels." };
        if (test.PlayersWithoutGroup > 0)
            notes.Add(I(test.PlayersWithoutGroup) + " installations have no value for this test and are left out of it.");
        var chart = charts && rows.Count > 0 ? Charts.Bars("A/B test " + test.Name + ": completion rate (95 % Wilson intervals)", "group", "completed attempts (% of ended attempts)", labels, rate, rateLo, rateHi) : null;
        var tables = new List<Table>
        {
            new(["group", "players", "levels per player [95 % CI]", "completions / ended attempts", "completion rate [95 % CI]", "play time per player (s) [95 % CI]", "interstitials per player [95 % CI]", "revenue per player (USD) [95 % CI]"], rows),
        };
        if (diffs.Count > 0)
            tables.Add(new(["difference", "levels per player", "completion rate (percentage points)", "play time (s)", "interstitials", "revenue (USD)"], diffs));
        return new Section("A/B test: " + test.Name, notes, chart, chart is null ? null : "ab-" + Safe(test.Name) + ".png", tables);
    }

    /// <summary>The second headline of a test, levels per player, as its own chart over the same table's column.</summary>
    private static Section AbLevelsSection(AbTest test, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var labels = new List<string>();
        var mean = new List<double>();
        var lo = new List<double>();
        var hi = new List<double>();
        foreach (var g in test.Groups)
        {
            rows.Add([g.Group, I(g.Players), Ci(g.LevelsPerPlayer)]);
            labels.Add(g.Group + " (n=" + I(g.Players) + ")");
            mean.Add(g.LevelsPerPlayer.Estimate);
            lo.Add(g.LevelsPerPlayer.Low);
            hi.Add(g.LevelsPerPlayer.High);
        }
        var chart = charts && rows.Count > 0 ? Charts.Bars("A/B test " + test.Name + ": levels completed per player (95 % t intervals)", "group", "levels completed per player", labels, mean, lo, hi) : null;
        return new Section(test.Name + ": levels per player", [], chart, chart is null ? null : "ab-" + Safe(test.Name) + "-levels.png",
            [new Table(["group", "players", "levels per player [95 % CI]"], rows)], Level: 3);
    }

    private static Section HealthSection(ReportFigures f, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var xs = new List<double>();
        var ys = new List<double>();
        var p90 = new List<double>();
        var total = (Up: 0, Down: 0, Unknown: 0);
        foreach (var r in f.Health)
        {
            rows.Add([I(r.Level), I(r.Attempts), N(r.MeanFrameMs), N(r.P90FrameMs), I(r.StepsUp), I(r.StepsDown), I(r.StepsUnknown)]);
            total = (total.Up + r.StepsUp, total.Down + r.StepsDown, total.Unknown + r.StepsUnknown);
            if (double.IsFinite(r.MeanFrameMs))
            {
                xs.Add(r.Level);
                ys.Add(r.MeanFrameMs);
                p90.Add(r.P90FrameMs);
            }
        }
        var chart = charts && xs.Count > 0 ? Charts.Line("Average frame time by level", "level number", "average frame time (ms per frame)", xs,
                [new Charts.Series("mean of the levels' averages", ys), new Charts.Series("90th percentile of the levels' averages", p90)],
                (1000.0 / 60, "16.7 ms (60 frames per second)")) : null;
        return new Section("Frame-rate health",
            ["Average frame time per level (the level events' seconds per frame, shown in milliseconds; 16.7 ms is 60 frames per second) and the render-quality steps that followed each level's end (\"" + EventNames.RenderQuality + "\" events): " +
             I(total.Up) + " up, " + I(total.Down) + " down" + (total.Unknown > 0 ? ", " + I(total.Unknown) + " of unknown direction" : "") + "."],
            chart, chart is null ? null : "frame-time.png",
            [new Table(["level", "ended attempts", "mean avg frame time (ms)", "p90 avg frame time (ms)", "quality steps up", "quality steps down", "steps of unknown direction"], rows)]);
    }

    private static Section TimesSection(ReportFigures f, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var labels = new List<string>();
        var values = new List<double>();
        foreach (var b in f.LevelTimes)
        {
            var label = N(b.From, 0) + "–" + N(b.To, 0);
            rows.Add([label, I(b.Completions)]);
            labels.Add(label);
            values.Add(b.Completions);
        }
        var chart = charts && values.Count > 0 ? Charts.Bars("Level-time distribution of completed attempts", "level time (s)", "completed attempts", labels, values) : null;
        return new Section("Level times", ["Completed attempts by level time, all levels together; per-level medians and 90th percentiles are in the level table."],
            chart, chart is null ? null : "level-time.png", [new Table(["level time (s)", "completed attempts"], rows)]);
    }

    private static string PointsCi(Interval d) =>
        !double.IsFinite(d.Estimate) ? None : d.HasBounds ? N(d.Estimate * 100, 1) + " [" + N(d.Low * 100, 1) + ", " + N(d.High * 100, 1) + "]" : N(d.Estimate * 100, 1);

    private static string Safe(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '-')
                chars[i] = '_';
        return new string(chars);
    }
}
