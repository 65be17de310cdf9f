/*
 * Turns a finished set of report figures into an ordered list of sections, each with notes,
 * optional alerts, an optional chart with its file name, and tables. One public entry point calls
 * a private builder per kind of section; the builders read the figures, format numbers as text and
 * keep no state between calls. Rates and shares arrive as fractions and are scaled to percent or
 * points only here, on their way into a cell or chart. Statistics such as p-values, intervals and
 * minimum detectable effects are taken as given, and this code only chooses the wording and
 * decides what is withheld, marked or left out. Charts can be switched off without changing any
 * table or note.
 */
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Statistics;
using static RunningSum.Tools.Telemetry.Report.Format;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Lays the figures out as sections: notes, chart and the tables that hold the chart's numbers.</summary>
public static class ReportDocument
{
    /// <summary>
    /// The order of the calls is the order of the sections in the result. With charts false the
    /// builders still run in full and only the chart and its file name become null, so the tables
    /// must hold the charted numbers themselves.
    /// </summary>
    public static List<Section> Build(ReportFigures f, bool charts = true)
    {
        var sections = new List<Section> { Overview(f) };
        foreach (var test in f.AbTests)
        {
            sections.Add(AbSection(f, test, charts));
            // AbLevelsSection describes the test's reference group through its first group, so it
            // is called only for a test that has per-level rows.
            if (test.Levels.Count > 0)
                sections.Add(AbLevelsSection(test));
        }
        // One section per distinct table name. An empty name sorts before all others in ordinal
        // order, so levels shown as "(not sent)" come first when there are any.
        foreach (var table in TablesOf(f.Levels))
            sections.Add(LevelsSection(f, table, charts));
        sections.Add(FunnelSection(f, charts));
        sections.Add(HealthSection(f, charts));
        sections.Add(TimesSection(f, charts));
        return sections;
    }

    /// <summary>A level table's name as shown: "(not sent)" for events of builds that did not name it.</summary>
    public static string TableName(string table) => table.Length == 0 ? "(not sent)" : table;

    /// <summary>
    /// The set removes repeats and fixes an ordinal order, so section order depends neither on the
    /// order of the rows nor on the machine's culture.
    /// </summary>
    private static SortedSet<string> TablesOf(IReadOnlyList<LevelRow> rows)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
            set.Add(r.Key.Table);
        return set;
    }

    private static Section Overview(ReportFigures f)
    {
        var notes = new List<string>
        {
            I(f.Installations) + " installations read from " + f.Source + ", " + I(f.Attempts) + " level attempts.",
            "Intervals are 95 %. Per-attempt rates (completion and failure rates) are pooled over attempts with a player-clustered interval: the delta method on the ratio of the players' sums, since attempts of one player are alike (the design effect says how much wider that makes the interval than if attempts were independent). " +
            "Per-player figures (levels completed, each player's own completion rate, play time, interstitials, revenue) have one value per installation: Student's t, and Welch's t for a difference.",
            "Verdicts: every group against the test's first group (in name order); p-values two-sided. The verdict family of a test (its metrics × its groups) is adjusted with Holm's method; the per-level family of a test with Benjamini–Hochberg (false discovery rate). A difference is \"detectable\" when its adjusted p-value is below 0.05. " +
            "MDE is the minimum detectable effect: the true difference this sample would detect with 80 % power at the family's strictest level (α = 0.05 divided by the family's size), so \"no detectable difference\" means no difference of the MDE's size or more, not no effect.",
            "Before any verdict each test's split is checked: a chi-square of the installations per group against the shares the game assigns (equal shares); p below 0.001 flags a broken assignment and withholds the test's verdicts.",
            "Per-level figures are grouped by the level actually played: the level table and the level number the level events carry; each table's levels are shown apart, and a level past the table's length (a replay of an entry) shows its entry.",
        };
        // From here on a note is added only when its count calls for it, so a reader sees just the
        // caveats that apply to these data.
        if (f.RebuiltLevels > 0)
            notes.Add(I(f.RebuiltLevels) + " level ends came from builds that did not send the level played: their level numbers are rebuilt from the event order (a completion moves on, a failure replays) and their table shows as \"(not sent)\".");
        if (f.UnsentLevels > 0)
            notes.Add(I(f.UnsentLevels) + " level ends in the store do not carry the level played (builds from before it was sent) and are left out of the per-level and per-group figures; report such data from its folders, where the level is rebuilt from the event order.");
        if (f.Duplicates > 0)
            notes.Add(I(f.Duplicates) + " databases repeat an installation id already read (the same folder given twice, or a copy) and were counted once.");
        // Figures from a store never get this note, even when their run-report count is below the
        // number of installations.
        if (f.WithRunReport < f.Installations && !f.FromStore)
            notes.Add("Failure causes and panels broken are known for " + I(f.WithRunReport) + " of " + I(f.Installations) + " installations (those with the game's run report beside the database); the rest count as \"unknown\".");
        if (f.RevenueEvents == 0)
            notes.Add("No revenue events in these data: revenue per player is 0 because the builds that wrote them reported none, not because ads earned nothing; it is left out of the verdicts.");
        if (f.InterstitialEvents == 0)
            notes.Add("No interstitial was closed in these data (no \"" + EventNames.AdHidden + "\" events): interstitials per player are 0 for want of data and left out of the verdicts.");
        if (f.SkippedRows > 0)
            notes.Add(I(f.SkippedRows) + " malformed event rows were left out.");
        var tables = new List<Table>();
        // The table exists only when a folder was skipped; otherwise the section carries an empty
        // table list rather than a table with headers alone.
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

    /// <summary>The names of the metrics as the tables show them, with their units.</summary>
    public static string MetricName(AbMetric m) => m switch
    {
        AbMetric.LevelsPerPlayer => "levels completed per player",
        AbMetric.PlayerCompletionRate => "completion rate per player (%)",
        AbMetric.PlayTime => "play time per player (s)",
        AbMetric.Interstitials => "interstitials per player",
        AbMetric.Revenue => "revenue per player (USD)",
        _ => "completion rate pooled over attempts (%)",
    };

    /// <summary>
    /// Marks the metrics whose values are fractions between 0 and 1, which Value must multiply by
    /// 100. A new rate metric has to be added here, or it would be printed as a fraction under a
    /// percent label.
    /// </summary>
    private static bool IsRate(AbMetric m) => m is AbMetric.PlayerCompletionRate or AbMetric.PooledCompletionRate;

    /// <summary>
    /// Reached only through Value and only for metrics that are not rates: four decimals for
    /// revenue, one for play time, two for the rest.
    /// </summary>
    private static int Decimals(AbMetric m) => m == AbMetric.Revenue ? 4 : m == AbMetric.PlayTime ? 1 : 2;

    /// <summary>
    /// Formats a value in the unit MetricName announces. A completion rate of 0.4567 becomes 45.7,
    /// while 12.345 levels per player keeps its scale and gets two decimals. Differences and MDEs
    /// go through here as well, so for rates they read as percentage points.
    /// </summary>
    private static string Value(AbMetric m, double v) => IsRate(m) ? N(v * 100, 1) : N(v, Decimals(m));

    /// <summary>
    /// Gives the placeholder when there is no finite estimate, the estimate alone when the interval
    /// has no bounds, and otherwise the estimate with both bounds in brackets.
    /// </summary>
    private static string ValueCi(AbMetric m, Interval v) =>
        !double.IsFinite(v.Estimate) ? None : v.HasBounds ? Value(m, v.Estimate) + " [" + Value(m, v.Low) + ", " + Value(m, v.High) + "]" : Value(m, v.Estimate);

    /// <summary>P-values: three decimals, "&lt; 0.001" below.</summary>
    public static string P(double p) => !double.IsFinite(p) ? None : p < 0.001 ? "< 0.001" : N(p, 3);

    /// <summary>The verdict of one comparison in words.</summary>
    public static string Verdict(Comparison c, bool withheld, AbMetric m)
    {
        // The order of these checks matters: a broken split outranks everything, so even a
        // significant comparison is reported as withheld.
        if (withheld)
            return "withheld: sample ratio mismatch";
        // A NaN adjusted p-value means no test was made. A finite difference then shows that both
        // sides had values but could not be tested; without one there was nothing to compare. This
        // must come before the last return, which would otherwise claim that no difference was
        // found.
        if (double.IsNaN(c.AdjustedP))
            return double.IsFinite(c.Difference.Estimate) ? "not testable (too few players, or no variation)" : "no data";
        if (c.Significant)
            return c.Difference.Estimate > 0 ? "detectable: higher" : "detectable: lower";
        // The MDE is printed in the metric's own unit, so 0.031 on a completion rate reads as 3.1.
        return "no detectable difference (MDE ± " + Value(m, c.Mde) + ")";
    }

    private static Section AbSection(ReportFigures f, AbTest test, bool charts)
    {
        // Read once and used for both the verdict texts and the chart's highlighting, so the two
        // agree.
        var withheld = test.SampleRatio.Mismatch;
        var alerts = new List<string>();
        var srm = test.SampleRatio;
        // A mismatch comes from a p-value below the threshold or from any group the game does not
        // assign. Missing groups only add to the detail text; on their own they do not set the
        // flag. A NaN p-value fails the comparison and so raises no alert by itself.
        if (srm.Mismatch)
        {
            var detail = srm.Unexpected.Count > 0 ? "groups the game does not assign: " + string.Join(", ", srm.Unexpected) + "; " : "";
            detail += srm.Missing.Count > 0 ? "no installation in " + string.Join(", ", srm.Missing) + "; " : "";
            alerts.Add("Sample ratio mismatch in " + test.Name + ": the installations per group do not match the assigned shares (" + detail +
                "chi-square " + N(srm.ChiSquare, 1) + ", df " + I(srm.Df) + ", p " + P(srm.P) + "). The assignment is broken or groups lose installations; every verdict of this test is withheld.");
        }
        // The first note picks its ending in order: no groups, split not checkable, split as
        // assigned, and nothing at all on a mismatch, because the alert above already gives those
        // numbers.
        var notes = new List<string>
        {
            "User property \"" + test.Property + "\". " + (test.Groups.Count == 0 ? "No installation has a value for it: this position holds no test." : srm.Unchecked ? "Split not checked: fewer than two groups seen and the game assigns no shares for this test." :
                !srm.Mismatch ? "Split as assigned (chi-square " + N(srm.ChiSquare, 2) + ", df " + I(srm.Df) + ", p " + P(srm.P) + (srm.Configured ? ", against the game's shares)." : ", against equal shares over the groups seen).") : ""),
            "The verdict on completion uses the per-player completion rate (each player counts once); the rate pooled over attempts is shown beside it with its player-clustered interval, and is not adjusted: a group that takes players into harder levels has a lower pooled rate without playing worse.",
        };
        // Installations with an empty stored value and those with no value are counted apart, so
        // each note can name its own reason for leaving them out.
        if (test.PlayersWithEmptyGroup > 0)
            notes.Add(I(test.PlayersWithEmptyGroup) + " installations have \"" + test.Property + "\" stored empty: they are in no group of this test and left out of it.");
        if (test.PlayersWithoutGroup > 0)
            notes.Add(I(test.PlayersWithoutGroup) + " installations have no value for this test and are left out of it.");

        var groups = new List<IReadOnlyList<string>>();
        // The cells must stay in the order of the group table's headers further down. The assigned
        // share is appended only when it is finite, so a group without a known share shows its
        // player count alone.
        foreach (var g in test.Groups)
            groups.Add([g.Group, I(g.Players) + (double.IsFinite(g.ExpectedShare) ? " (assigned " + Percent(g.ExpectedShare, 0) + ")" : ""), Ci(g.LevelsPerPlayer),
                CiPercent(g.PlayerCompletionRate), I(g.Completions) + " / " + I(g.Ends), CiPercent(g.CompletionRate), N(g.DesignEffect, 2),
                Ci(g.PlayTimePerPlayer, 1), Ci(g.InterstitialsPerPlayer), Ci(g.RevenuePerPlayer, 4)]);
        var verdicts = new List<IReadOnlyList<string>>();
        var labels = new List<string>();
        var rel = new List<double>();
        var relLo = new List<double>();
        var relHi = new List<double>();
        var sig = new List<bool>();
        // Fills the verdict table and, for a subset of its rows, the five parallel chart lists. An
        // entry must be added to all five lists together, since they are matched by index.
        foreach (var d in test.Differences)
        {
            // The pooled rate is appended after the verdict metrics so that it appears last for
            // each group. Every metric in this sequence needs an entry in both Metrics and
            // ReferenceValues of the difference row.
            foreach (var m in ReportBuilder.VerdictMetrics.Append(AbMetric.PooledCompletionRate))
            {
                var c = d.Metrics[m];
                var pooled = m == AbMetric.PooledCompletionRate;
                // The pooled rate shows its raw p-value, but dashes stand in for the adjusted
                // p-value and the verdict because it is outside the adjusted family.
                verdicts.Add([d.Group + " − " + d.Reference, MetricName(m) + (pooled ? " (beside, not adjusted)" : ""), ValueCi(m, c.Difference), P(c.P),
                    pooled ? "—" : P(c.AdjustedP), Value(m, c.Mde), pooled ? "—" : Verdict(c, withheld, m)]);
                var reference = d.ReferenceValues[m];
                // The pattern on the reference rejects zero and NaN alike, either of which would
                // make the division below meaningless. Metrics dropped here still have their row
                // in the verdict table.
                if (!pooled && double.IsFinite(c.Difference.Estimate) && reference is > 0 or < 0 && !double.IsNaN(c.P))
                {
                    labels.Add(d.Group + ": " + MetricName(m));
                    // Dividing by the reference puts metrics with different units on one axis. A
                    // reference rate of 0.40 and a difference of 0.05 give 12.5 %, although the
                    // verdict table shows the same difference as 5.0 points. The bounds are
                    // divided by the same number, which is treated as fixed.
                    rel.Add(c.Difference.Estimate / reference * 100);
                    relLo.Add(c.Difference.Low / reference * 100);
                    relHi.Add(c.Difference.High / reference * 100);
                    // A withheld test still has its differences drawn, but none is highlighted as
                    // detectable, in line with its verdict column.
                    sig.Add(!withheld && c.Significant);
                }
            }
        }
        var tables = new List<Table>();
        // A test without groups ends here with its notes and any alert, and past this point
        // test.Groups[0] exists. The note on completion verdicts is dropped by matching its
        // opening words, so rewording the start of that note requires changing this filter too.
        if (test.Groups.Count == 0)
            return new Section("A/B test: " + test.Name, notes.Where(n => !n.StartsWith("The verdict on completion", StringComparison.Ordinal)).ToList(), null, null, tables) { Alerts = alerts };
        if (verdicts.Count > 0)
            tables.Add(new(["comparison", "metric", "difference [95 % CI]", "p", "Holm-adjusted p", "MDE (80 % power)", "verdict"], verdicts));
        tables.Add(new(["group", "installations", "levels completed per player [95 % CI]", "completion rate per player [95 % CI]", "completions / ended attempts",
            "completion rate pooled [95 % CI, player-clustered]", "design effect", "play time per player (s) [95 % CI]", "interstitials per player [95 % CI]", "revenue per player (USD) [95 % CI]"], groups));
        // Repeats the chart's percentages as text, and does so even when charts are off, because
        // the verdict table holds only the absolute differences.
        if (labels.Count > 0)
        {
            var rows = new List<IReadOnlyList<string>>();
            for (var i = 0; i < labels.Count; i++)
                rows.Add([labels[i], N(rel[i], 1) + " [" + N(relLo[i], 1) + ", " + N(relHi[i], 1) + "]"]);
            tables.Add(new(["difference (chart)", "% of the reference group's value [95 % CI]"], rows));
        }
        // The title names the first group as the reference, so Groups[0] must be the group that
        // the rows in Differences were compared with.
        var chart = charts && labels.Count > 0
            ? Charts.Differences(test.Name + ": difference against " + test.Groups[0].Group + ", 95 % CI (red = detectable)",
                "difference (% of the reference group's value)", labels, rel, relLo, relHi, sig)
            : null;
        return new Section("A/B test: " + test.Name, notes, chart, chart is null ? null : "ab-" + Safe(test.Name) + ".png", tables) { Alerts = alerts };
    }

    /// <summary>
    /// Needs at least one group, because the first note reads test.Groups[0].
    /// </summary>
    private static Section AbLevelsSection(AbTest test)
    {
        var rows = new List<IReadOnlyList<string>>();
        var withheld = test.SampleRatio.Mismatch;
        var anyOther = false;
        foreach (var r in test.Levels)
        {
            // Stays true once any row compares two different tables, and then brings in the
            // caution below about levels that match only by number.
            anyOther |= !r.SameLevel;
            // Failure rates are formatted as the pooled completion metric simply to get percent
            // scaling, so an MDE of 0.052 reads 5.2 in both the MDE and verdict cells. A low
            // sample is put in front of the verdict and does not replace it. Both table names are
            // shown when the groups played different ones.
            rows.Add([r.Group + " − " + r.Reference, I(r.Level), r.SameLevel ? TableName(r.Table) : TableName(r.Table) + " vs " + TableName(r.ReferenceTable),
                I(r.Ends), CiPercent(r.Rate), I(r.ReferenceEnds), CiPercent(r.ReferenceRate), PointsCi(r.Difference.Difference), P(r.Difference.P), P(r.Difference.AdjustedP),
                N(r.Difference.Mde * 100, 1), (r.LowSample ? "low sample; " : "") + Verdict(r.Difference, withheld, AbMetric.PooledCompletionRate).Replace("MDE ± ", "MDE ± ", StringComparison.Ordinal)]);
        }
        var notes = new List<string> { "Failure rate by level, each group against " + test.Groups[0].Group + "; differences in percentage points, player-clustered intervals, p-values adjusted with Benjamini–Hochberg over the " + I(test.Levels.Count) + " levels of this test." };
        if (anyOther)
            notes.Add("The groups play different level tables: a row compares the levels of the same number, which are the same content only where the tables share that entry.");
        return new Section(test.Name + ": failure rate by level", notes, null, null,
            [new Table(["comparison", "level", "table", "ended attempts", "failure rate [95 % CI]", "reference ended attempts", "reference failure rate [95 % CI]",
                "difference (points) [95 % CI]", "p", "BH-adjusted p", "MDE (points)", "verdict"], rows)], Level: 3);
    }

    private static Section LevelsSection(ReportFigures f, string table, bool charts)
    {
        // The causes are collected over the whole table before any row is built, so that headers
        // and rows have the same cause columns in the same ordinal order.
        var causes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in f.Levels)
            if (r.Key.Table == table)
                foreach (var c in r.FailuresByCause.Keys)
                    causes.Add(c);
        var headers = new List<string> { "level", "entry", "players", "players completing", "starts", "completions", "failures" };
        foreach (var c in causes)
            headers.Add("failed: " + c);
        headers.AddRange(["abandoned", "failure rate [95 % CI, player-clustered]", "design effect", "retries before completion (mean)", "median level time (s)", "p90 level time (s)", "avg frame time (ms)", "panels broken (mean)"]);
        var rows = new List<IReadOnlyList<string>>();
        var xs = new List<double>();
        var ys = new List<double>();
        var lo = new List<double>();
        var hi = new List<double>();
        var weak = new List<bool>();
        // Will hold the highest upper bound, in percent, among levels with enough data. It serves
        // as the top of the chart's scale so that the very wide intervals of low samples do not
        // flatten the other levels.
        var clip = 0.0;
        foreach (var r in f.Levels)
        {
            if (r.Key.Table != table)
                continue;
            // Entries count from 0 and levels from 1, so entry 4 at level 5 is a first pass, while
            // entry 4 at level 12 is marked as a replay. A negative entry means it is not known
            // and shows the placeholder.
            var entry = r.Entry < 0 ? None : I(r.Entry) + (r.Entry + 1 != r.Level ? " (replay)" : "");
            var row = new List<string> { I(r.Level), entry, I(r.Players), I(r.PlayersCompleting), I(r.Starts), I(r.Completions), I(r.Failures) };
            // A cause that never occurred at this level is missing from its dictionary and counts
            // as 0, which keeps the columns aligned.
            foreach (var c in causes)
                row.Add(I(r.FailuresByCause.GetValueOrDefault(c)));
            row.AddRange([I(r.Abandoned), CiPercent(r.FailureRate) + (r.LowSample ? " (low sample)" : ""), N(r.DesignEffect), N(r.MeanRetriesBeforeCompletion),
                N(r.MedianLevelTime, 1), N(r.P90LevelTime, 1), N(r.MeanFrameMs), N(r.MeanPanelsBroken, 1)]);
            rows.Add(row);
            // A level without a finite failure rate, such as one with no ended attempts, keeps its
            // table row but gets no chart point. The five lists filled here are matched by index.
            if (double.IsFinite(r.FailureRate.Estimate))
            {
                xs.Add(r.Level);
                ys.Add(r.FailureRate.Estimate * 100);
                lo.Add(r.FailureRate.Low * 100);
                hi.Add(r.FailureRate.High * 100);
                weak.Add(r.LowSample);
                // Falls back to the estimate when the upper bound is not finite; otherwise a NaN
                // would pass through Math.Max and spoil the limit for the whole chart.
                if (!r.LowSample)
                    clip = Math.Max(clip, double.IsFinite(r.FailureRate.High) ? r.FailureRate.High * 100 : r.FailureRate.Estimate * 100);
            }
        }
        // If clip is still 0, for instance because every level is a low sample, null is passed and
        // no limit is set.
        var chart = charts && xs.Count > 0
            ? Charts.Line("Failure rate by level, table " + TableName(table) + " (95 % player-clustered intervals)", "level number", "failed attempts (% of ended attempts)", xs,
                [new Charts.Series("failure rate", ys, lo, hi, Weak: weak)], clipTop: clip > 0 ? clip : null)
            : null;
        // The file name is built from the displayed table name, so an unnamed table yields
        // "failure-rate-_not_sent_.png" and not a name with an empty ending.
        return new Section("Levels: table " + TableName(table),
            ["Failure rate = failures / (completions + failures), pooled over attempts with a player-clustered interval. Levels with fewer than " + I(ReportBuilder.LowSampleAttempts) +
             " ended attempts are marked as low samples (hollow in the chart, their intervals clipped to the scale of the others). Level times (rounded to 0.1 s) and panels broken are those of completed attempts; frame times (rounded to 0.1 ms) average the ended attempts. " +
             "Entry is the table entry played; \"replay\" marks a level past the table's length."],
            chart, chart is null ? null : "failure-rate-" + Safe(TableName(table)) + ".png", [new Table(headers, rows)]);
    }

    private static Section FunnelSection(ReportFigures f, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var series = new List<Charts.Series>();
        // Starting from null and not from an empty string matters: an unnamed table has the empty
        // string as its name, and its first row must still open a series.
        string? current = null;
        List<double>? xs = null, ys = null;
        foreach (var r in f.Funnel)
        {
            // A new series starts whenever the table name changes, so the funnel rows must arrive
            // grouped by table. Rows of one table split by another's would be drawn as separate
            // lines.
            if (r.Table != current)
            {
                current = r.Table;
                xs = new List<double>();
                ys = new List<double>();
                // The series is created while its lists are still empty and the rows below fill
                // them, so it has to keep these same lists and not copies.
                series.Add(new Charts.Series("table " + TableName(r.Table), ys, Xs: xs));
            }
            rows.Add([TableName(r.Table), I(r.Level), I(r.PlayersReaching), Percent(r.ShareOfPlayers), I(r.StoppedBeforeNext)]);
            xs!.Add(r.Level);
            ys!.Add(r.ShareOfPlayers * 100);
        }
        var stops = new List<IReadOnlyList<string>>();
        foreach (var s in f.Stops)
            stops.Add([TableName(s.Table), I(s.Level), I(s.Players), I(s.AfterFailure)]);
        // The shared x values are left empty because each table may have different levels; every
        // series brings its own.
        var chart = charts && series.Count > 0 ? Charts.Line("Funnel: installations reaching each level", "level number", "reaching the level (% of the table)", [], series, legendAt: ScottPlot.Alignment.UpperRight) : null;
        return new Section("Funnel", ["A player reaches a level by starting it; each installation counts under the table of its furthest level. \"Stopped\" counts the players whose furthest level lies between this step and the next."],
            chart, chart is null ? null : "funnel.png",
            [new Table(["table", "level", "players reaching", "share of the table's installations (with a level attempt)", "stopped before the next step"], rows),
             new Table(["table", "furthest level", "players stopping there", "of whom last attempt failed"], stops)]);
    }

    private static Section HealthSection(ReportFigures f, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var series = new List<Charts.Series>();
        // Summed over all tables for the sentence in the notes, while the rows keep the counts per
        // level.
        var total = (Up: 0L, Down: 0L, Unknown: 0L);
        foreach (var table in HealthTables(f.Health))
        {
            var xs = new List<double>();
            var ys = new List<double>();
            var p90 = new List<double>();
            foreach (var r in f.Health)
            {
                if (r.Key.Table != table)
                    continue;
                // The row is added before the frame time is checked, so a level without a finite
                // mean still shows its attempts and quality steps, and only the chart omits it.
                rows.Add([TableName(r.Key.Table), I(r.Level), I(r.Attempts), N(r.MeanFrameMs), N(r.P90FrameMs), I(r.StepsUp), I(r.StepsDown), I(r.StepsUnknown)]);
                total = (total.Up + r.StepsUp, total.Down + r.StepsDown, total.Unknown + r.StepsUnknown);
                if (double.IsFinite(r.MeanFrameMs))
                {
                    xs.Add(r.Level);
                    ys.Add(r.MeanFrameMs);
                    p90.Add(r.P90FrameMs);
                }
            }
            // A table with no usable frame times adds no series, so the legend has no entry
            // without a line.
            if (xs.Count > 0)
            {
                // The 90th percentile first, the mean dashed on top: where they coincide the mean stays visible.
                series.Add(new Charts.Series("90th percentile, table " + TableName(table), p90, Xs: xs));
                series.Add(new Charts.Series("mean, table " + TableName(table), ys, Xs: xs, Dashed: true));
            }
        }
        // The extra argument marks 1000 / 60 ≈ 16.7 ms, the time one frame may take at 60 frames
        // per second; levels above it run slower than that.
        var chart = charts && series.Count > 0 ? Charts.Line("Average frame time by level", "level number", "average frame time (ms per frame)", [], series,
                (1000.0 / 60, "16.7 ms (60 frames per second)"), legendAt: ScottPlot.Alignment.LowerRight) : null;
        return new Section("Frame-rate health",
            ["Average frame time per level (the level events' seconds per frame, shown in milliseconds; 16.7 ms is 60 frames per second) and the render-quality steps that followed each level's end (\"" + EventNames.RenderQuality + "\" events): " +
             I(total.Up) + " up, " + I(total.Down) + " down" + (total.Unknown > 0 ? ", " + I(total.Unknown) + " of unknown direction" : "") + "."],
            chart, chart is null ? null : "frame-time.png",
            [new Table(["table", "level", "ended attempts", "mean avg frame time (ms)", "p90 avg frame time (ms)", "quality steps up", "quality steps down", "steps of unknown direction"], rows)]);
    }

    /// <summary>
    /// Does for health rows what TablesOf does for level rows. The names are taken from the health
    /// rows themselves, so a table that appears only there is not lost.
    /// </summary>
    private static SortedSet<string> HealthTables(IReadOnlyList<HealthRow> rows)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
            set.Add(r.Key.Table);
        return set;
    }

    private static Section TimesSection(ReportFigures f, bool charts)
    {
        var rows = new List<IReadOnlyList<string>>();
        var labels = new List<string>();
        var values = new List<double>();
        foreach (var b in f.LevelTimes)
        {
            // Bin edges are rounded to whole seconds in the label. The upper edge belongs to the
            // next bin, so with bins 10–20 and 20–30 a level time of exactly 20 s counts in the
            // second.
            var label = N(b.From, 0) + "–" + N(b.To, 0);
            rows.Add([label, I(b.Completions)]);
            labels.Add(label);
            values.Add(b.Completions);
        }
        var chart = charts && values.Count > 0 ? Charts.Bars("Level-time distribution of completed attempts", "level time (s)", "completed attempts", labels, values) : null;
        return new Section("Level times", ["Completed attempts by level time, all levels together; per-level medians and 90th percentiles are in the level tables."],
            chart, chart is null ? null : "level-time.png", [new Table(["level time (s)", "completed attempts"], rows)]);
    }

    /// <summary>
    /// Formats a difference of two fractions in percentage points: 0.052 with bounds 0.011 and
    /// 0.093 reads 5.2 with 1.1 and 9.3. The placeholder and the case without bounds follow the
    /// same rules as in ValueCi.
    /// </summary>
    private static string PointsCi(Interval d) =>
        !double.IsFinite(d.Estimate) ? None : d.HasBounds ? N(d.Estimate * 100, 1) + " [" + N(d.Low * 100, 1) + ", " + N(d.High * 100, 1) + "]" : N(d.Estimate * 100, 1);

    /// <summary>
    /// Makes a name usable in a chart's file name by keeping ASCII letters, digits and hyphens and
    /// turning each other character into an underscore. The length is unchanged, so "level order"
    /// becomes "level_order".
    /// </summary>
    private static string Safe(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '-')
                chars[i] = '_';
        return new string(chars);
    }
}
