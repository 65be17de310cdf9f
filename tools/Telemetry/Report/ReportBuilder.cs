/*
 * Turns the counted totals in ReportTables into the rows, intervals and test results of a
 * ReportFigures. Build is the entry point: it groups the time and frame values by level once, then
 * calls one method per section, each of which builds its own list from the tables. Quantiles and
 * means work on (value, count) pairs in tenths, and their callers divide by 10. The A/B part runs
 * in two passes, since a correction for multiple tests needs the whole family of p-values:
 * comparisons are made first, then Adjust writes the corrected values into those same objects.
 * Missing data becomes NaN rather than zero.
 */
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Computes the report's figures and statistics from the small tables (<see cref="ReportTables"/>).</summary>
public static class ReportBuilder
{
    /// <summary>The level-time histogram has at most this many bins.</summary>
    public const int MaxTimeBins = 40;

    /// <summary>A level's rate with fewer ended attempts than this is marked as a low sample and its interval clipped in the charts.</summary>
    public const int LowSampleAttempts = 30;

    /// <summary>The metrics of the verdict family, in the order of the tables.</summary>
    public static readonly AbMetric[] VerdictMetrics = [AbMetric.LevelsPerPlayer, AbMetric.PlayerCompletionRate, AbMetric.PlayTime, AbMetric.Interstitials, AbMetric.Revenue];

    /// <summary>
    /// The frame-time map serves both Levels and Health, so neither may change its lists. The
    /// histogram takes the raw level-time rows instead, because it ignores which level a time
    /// belongs to.
    /// </summary>
    public static ReportFigures Build(ReportTables t)
    {
        var times = ByLevel(t.LevelTimes);
        var frames = ByLevel(t.FrameTimes);
        return new ReportFigures
        {
            Source = t.Source,
            Installations = t.Installations,
            Attempts = t.Attempts,
            Skipped = t.Skipped,
            SkippedRows = t.SkippedRows,
            Duplicates = t.Duplicates,
            RebuiltLevels = t.RebuiltLevels,
            UnsentLevels = t.UnsentLevels,
            FromStore = t.FromStore,
            Levels = Levels(t, times, frames),
            Funnel = Funnel(t),
            Stops = Stops(t),
            AbTests = AbTests(t),
            Health = Health(t, frames),
            LevelTimes = LevelTimes(t.LevelTimes),
            RevenueEvents = t.RevenueEvents,
            InterstitialEvents = t.InterstitialEvents,
            WithRunReport = t.WithRunReport,
        };
    }

    /// <summary>
    /// Groups the counted values by level and sorts each list by value, the order WeightedQuantile
    /// relies on. A level without a positive count gets no entry, so callers meet a missing key and
    /// never an empty list.
    /// </summary>
    private static Dictionary<LevelKey, List<(long Tenths, long Count)>> ByLevel(IReadOnlyList<ValueCount> values)
    {
        var map = new Dictionary<LevelKey, List<(long, long)>>();
        foreach (var v in values)
        {
            if (v.Count <= 0)
                continue;
            if (!map.TryGetValue(v.Key, out var list))
                map[v.Key] = list = new();
            list.Add((v.Tenths, v.Count));
        }
        // Tuples compare by their first item, so this orders by Tenths; a value listed twice is
        // harmless because its counts simply follow one another.
        foreach (var list in map.Values)
            list.Sort();
        return map;
    }

    /// <summary>
    /// The <paramref name="q"/> quantile (0..1) of values given as sorted (value, count) pairs, by linear
    /// interpolation between order statistics (type 7 of Hyndman and Fan) over the expanded list; NaN when empty.
    /// </summary>
    public static double WeightedQuantile(IReadOnlyList<(long Value, long Count)> sorted, double q)
    {
        long n = 0;
        foreach (var (_, c) in sorted)
            n += c;
        if (n == 0)
            return double.NaN;
        // The position in the expanded list, counted from 0. For (10, 3), (20, 1) and q = 0.9, n
        // is 4 and h is 2.7, so the result lies 0.7 of the way from item 2 (10) to item 3 (20),
        // which is 17.
        var h = (n - 1) * Math.Clamp(q, 0, 1);
        var lo = (long)Math.Floor(h);
        // The upper neighbour is capped at n - 1, so q = 1 gives the last value instead of reading
        // past the end.
        return At(sorted, lo) + (h - lo) * (At(sorted, Math.Min(lo + 1, n - 1)) - At(sorted, lo));
    }

    /// <summary>
    /// Finds the item at a position of the expanded list without expanding it, by taking each
    /// pair's count off the index until the index falls inside a pair. With (10, 3), (20, 1), index
    /// 3 becomes 0 at the second pair and gives 20. The list must not be empty.
    /// </summary>
    private static double At(IReadOnlyList<(long Value, long Count)> sorted, long index)
    {
        foreach (var (v, c) in sorted)
        {
            if (index < c)
                return v;
            index -= c;
        }
        return sorted[^1].Value;
    }

    /// <summary>
    /// The mean in the unit of the values, here tenths. A null list, which is what a failed lookup
    /// in the ByLevel map leaves, gives NaN, and NaN survives the caller's division by 10.
    /// </summary>
    private static double WeightedMean(List<(long Value, long Count)>? list)
    {
        if (list is null)
            return double.NaN;
        double sum = 0;
        long n = 0;
        foreach (var (v, c) in list)
        {
            // The cast comes before the product, so a large value times a large count cannot
            // overflow a long.
            sum += (double)v * c;
            n += c;
        }
        return n == 0 ? double.NaN : sum / n;
    }

    /// <summary>
    /// One row per level total, joined by key with its times and frame times. The final flag counts
    /// only completions and failures towards LowSampleAttempts, so 25 completions, 4 failures and
    /// 50 abandoned attempts still make a low sample.
    /// </summary>
    private static List<LevelRow> Levels(ReportTables t, Dictionary<LevelKey, List<(long, long)>> times, Dictionary<LevelKey, List<(long, long)>> frames)
    {
        var rows = new List<LevelRow>();
        foreach (var l in t.Levels)
        {
            times.TryGetValue(l.Key, out var lt);
            frames.TryGetValue(l.Key, out var ft);
            rows.Add(new LevelRow(l.Key, l.Entry, l.Players, l.PlayersCompleting, l.Starts, l.Completions, l.Failures, l.Abandoned, l.FailuresByCause,
                l.Failure.Interval(), l.Failure.DesignEffect,
                l.Completions > 0 ? l.FailuresBeforeCompletion / (double)l.Completions : double.NaN,
                lt is null ? double.NaN : WeightedQuantile(lt, 0.5) / 10, lt is null ? double.NaN : WeightedQuantile(lt, 0.9) / 10,
                WeightedMean(ft) / 10, l.Panels.Mean,
                l.Completions + l.Failures < LowSampleAttempts));
        }
        rows.Sort((a, b) => a.Key.CompareTo(b.Key));
        return rows;
    }

    /// <summary>The funnel's steps: 1, 5, 10, then every ten levels, as far as anyone got.</summary>
    public static List<int> Milestones(int furthest)
    {
        var list = new List<int>();
        if (furthest < 1)
            return list;
        list.Add(1);
        if (furthest >= 5)
            list.Add(5);
        // Only steps actually reached are added: a furthest level of 23 gives 1, 5, 10, 20.
        for (var l = 10; l <= furthest; l += 10)
            list.Add(l);
        return list;
    }

    /// <summary>
    /// Builds a separate funnel for each table from the number of players per furthest level.
    /// Reaching is cumulative, while stopped counts the players whose furthest level lies from this
    /// step up to just before the next.
    /// </summary>
    private static List<FunnelRow> Funnel(ReportTables t)
    {
        var rows = new List<FunnelRow>();
        foreach (var table in Tables(t.Furthest))
        {
            long players = 0;
            var max = 0;
            foreach (var f in t.Furthest)
                if (f.Key.Table == table)
                {
                    // Players whose furthest level is below 1 still count here, so they lower the
                    // share even of the first step.
                    players += f.Players;
                    max = Math.Max(max, f.Key.Level);
                }
            var steps = Milestones(max);
            for (var s = 0; s < steps.Count; s++)
            {
                var level = steps[s];
                // The last step has no upper end: with a furthest level of 23, players who ended
                // at 20 to 23 all count as stopped at step 20.
                var next = s + 1 < steps.Count ? steps[s + 1] : int.MaxValue;
                long reaching = 0, stopped = 0;
                foreach (var f in t.Furthest)
                {
                    if (f.Key.Table != table)
                        continue;
                    if (f.Key.Level >= level)
                        reaching += f.Players;
                    if (f.Key.Level >= level && f.Key.Level < next)
                        stopped += f.Players;
                }
                rows.Add(new FunnelRow(table, level, reaching, players == 0 ? double.NaN : reaching / (double)players, stopped));
            }
        }
        return rows;
    }

    /// <summary>
    /// The distinct table names in ordinal order, which also fixes the order of the funnels in the
    /// report.
    /// </summary>
    private static SortedSet<string> Tables(IEnumerable<FurthestTotals> rows)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
            set.Add(r.Key.Table);
        return set;
    }

    /// <summary>
    /// One row per table and furthest level, sorted through LevelKey so that the order agrees with
    /// that of the level rows.
    /// </summary>
    private static List<StopRow> Stops(ReportTables t)
    {
        var rows = new List<StopRow>();
        foreach (var f in t.Furthest)
            rows.Add(new StopRow(f.Key.Table, f.Key.Level, f.Players, f.LastFailed));
        rows.Sort((a, b) => new LevelKey(a.Table, a.Level).CompareTo(new LevelKey(b.Table, b.Level)));
        return rows;
    }

    /// <summary>
    /// Builds one AbTest per property. Groups are ordered by ordinal value and the first is the
    /// reference for all the others, so rows, totals and members must keep the same order.
    /// </summary>
    private static List<AbTest> AbTests(ReportTables t)
    {
        var properties = new SortedSet<string>(Comparer<string>.Create(CompareProperties));
        foreach (var g in t.Groups)
            properties.Add(g.Property);
        var tests = new List<AbTest>();
        foreach (var property in properties)
        {
            var members = new SortedDictionary<string, GroupTotals>(StringComparer.Ordinal);
            long inTest = 0, empty = 0;
            foreach (var g in t.Groups)
            {
                if (g.Property != property)
                    continue;
                // A property stored without a value belongs to no group; its players are counted
                // apart and stay out of the comparisons.
                if (g.Value is null)
                    empty += g.Players;
                else
                {
                    // Expects one total per property and value, as a second one would replace the
                    // first.
                    members[g.Value] = g;
                    inTest += g.Players;
                }
            }
            var srm = CheckSplit(property, members);
            var configured = ConfiguredTests.Of(property);
            var (name, labels) = Names(property, members.Keys);
            var rows = new List<AbGroupRow>();
            var totals = new List<GroupTotals>();
            foreach (var (value, g) in members)
            {
                // The expected share is the configured one, or an even split over the groups seen
                // when the test is not configured. A value that a configured test does not list
                // keeps NaN.
                totals.Add(g);
                var share = double.NaN;
                if (configured is not null)
                    foreach (var (cv, cs) in configured)
                        if (cv == value)
                            share = cs;
                if (configured is null)
                    share = 1.0 / members.Count;
                rows.Add(new AbGroupRow(labels[value], g.Players, g.Levels.Interval(), (long)g.Completion.Y, (long)g.Completion.X,
                    g.Completion.Interval(), g.Completion.DesignEffect, g.PlayerRate.Interval(), g.PlayTime.Interval(), g.Interstitials.Interval(), g.Revenue.Interval(), share));
            }
            // The number of verdict comparisons in this test: each group but the reference, times
            // the metrics with data. Three groups with all five metrics give 2 * 5 = 10.
            var family = (totals.Count - 1) * VerdictMetricsWithData(t);
            var differences = new List<AbDifferenceRow>();
            var familyP = new List<(Comparison C, double P)>();
            for (var i = 1; i < totals.Count; i++)
            {
                var (a, b) = (totals[i], totals[0]);
                // Metrics without any events get Comparison.None instead of a test on zeros. The
                // pooled rate is given a family of 1 because it is not part of the verdict.
                var metrics = new Dictionary<AbMetric, Comparison>
                {
                    [AbMetric.LevelsPerPlayer] = Comparison.Means(a.Levels, b.Levels, family),
                    [AbMetric.PlayerCompletionRate] = Comparison.Means(a.PlayerRate, b.PlayerRate, family),
                    [AbMetric.PlayTime] = Comparison.Means(a.PlayTime, b.PlayTime, family),
                    [AbMetric.Interstitials] = t.InterstitialEvents > 0 ? Comparison.Means(a.Interstitials, b.Interstitials, family) : Comparison.None,
                    [AbMetric.Revenue] = t.RevenueEvents > 0 ? Comparison.Means(a.Revenue, b.Revenue, family) : Comparison.None,
                    [AbMetric.PooledCompletionRate] = Comparison.Rates(a.Completion, b.Completion, 1),
                };
                foreach (var m in VerdictMetrics)
                    familyP.Add((metrics[m], metrics[m].P));
                // Adjust below only reaches the verdict metrics, so the pooled rate carries its
                // plain p-value as the adjusted one.
                metrics[AbMetric.PooledCompletionRate].AdjustedP = metrics[AbMetric.PooledCompletionRate].P;
                var reference = new Dictionary<AbMetric, double>
                {
                    [AbMetric.LevelsPerPlayer] = b.Levels.Mean,
                    [AbMetric.PlayerCompletionRate] = b.PlayerRate.Mean,
                    [AbMetric.PlayTime] = b.PlayTime.Mean,
                    [AbMetric.Interstitials] = b.Interstitials.Mean,
                    [AbMetric.Revenue] = b.Revenue.Mean,
                    [AbMetric.PooledCompletionRate] = b.Completion.Ratio,
                };
                differences.Add(new AbDifferenceRow(rows[i].Group, rows[0].Group, metrics, reference));
            }
            // Must run after the loop, since Holm needs the p-values of all groups together. The
            // difference rows already hold these Comparison objects and so show the adjusted
            // values.
            Adjust(familyP, Multiplicity.Holm);
            var levels = LevelComparisons(t, property, members, labels);
            // Installations that have no entry for this property at all, neither with a value nor
            // without.
            var without = Math.Max(0, t.Installations - inTest - empty);
            tests.Add(new AbTest(property, name, rows, differences, levels, srm, without, empty));
        }
        return tests;
    }

    /// <summary>
    /// Three metrics always have data; the other two count only if their events were seen. These
    /// conditions must match those that choose Comparison.None in AbTests, or the family size is
    /// wrong.
    /// </summary>
    private static int VerdictMetricsWithData(ReportTables t) => 3 + (t.InterstitialEvents > 0 ? 1 : 0) + (t.RevenueEvents > 0 ? 1 : 0);

    /// <summary>
    /// Writes each adjusted p-value back by position, so the method must return its results in the
    /// order of its input.
    /// </summary>
    private static void Adjust(List<(Comparison C, double P)> family, Func<IReadOnlyList<double>, double[]> method)
    {
        var p = new double[family.Count];
        for (var i = 0; i < p.Length; i++)
            p[i] = family[i].P;
        var adjusted = method(p);
        for (var i = 0; i < p.Length; i++)
            family[i].C.AdjustedP = adjusted[i];
    }

    /// <summary>
    /// Compares the group sizes with the split expected. A configured group that nobody has enters
    /// with 0 players and is listed as missing; a value outside the configuration is listed as
    /// unexpected and left out of the test statistic.
    /// </summary>
    private static SampleRatioCheck CheckSplit(string property, SortedDictionary<string, GroupTotals> members)
    {
        var configured = ConfiguredTests.Of(property);
        var observed = new List<long>();
        var weights = new List<double>();
        var unexpected = new List<string>();
        var missing = new List<string>();
        if (configured is null)
        {
            // Without a configuration only the groups seen are known, so equal weights stand for
            // an even split.
            foreach (var g in members.Values)
            {
                observed.Add(g.Players);
                weights.Add(1);
            }
            var (chi, df, p) = SampleRatio.Check(observed, weights);
            return new SampleRatioCheck(false, chi, df, p, unexpected, missing);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (value, share) in configured)
        {
            names.Add(value);
            observed.Add(members.TryGetValue(value, out var g) ? g.Players : 0);
            weights.Add(share);
            if (g is null)
                missing.Add(value);
        }
        foreach (var value in members.Keys)
            if (!names.Contains(value))
                unexpected.Add(value);
        var result = SampleRatio.Check(observed, weights);
        return new SampleRatioCheck(true, result.ChiSquare, result.Df, result.P, unexpected, missing);
    }

    /// <summary>
    /// Each group against the reference level by level: the same table's level where both groups play it, and
    /// otherwise (the groups play different tables) the level of the same number, marked as such.
    /// Benjamini–Hochberg over all of the test's levels.
    /// </summary>
    private static List<AbLevelRow> LevelComparisons(ReportTables t, string property, SortedDictionary<string, GroupTotals> members, Dictionary<string, string> labels)
    {
        var values = new List<string>(members.Keys);
        var rows = new List<AbLevelRow>();
        if (values.Count < 2)
            return rows;
        var byGroup = new Dictionary<string, SortedDictionary<LevelKey, GroupLevelTotals>>(StringComparer.Ordinal);
        foreach (var v in values)
            byGroup[v] = new SortedDictionary<LevelKey, GroupLevelTotals>();
        foreach (var g in t.GroupLevels)
            if (g.Property == property && byGroup.TryGetValue(g.Value, out var map))
                map[g.Key] = g;
        // The first value in ordinal order, the same reference that AbTests uses.
        var reference = byGroup[values[0]];
        var pending = new List<(AbLevelRow Row, RatioSums A, RatioSums B)>();
        for (var i = 1; i < values.Count; i++)
        {
            var group = byGroup[values[i]];
            var groupTables = TablesOf(group.Keys);
            var referenceTables = TablesOf(reference.Keys);
            // The match by level number is used only if the two groups share no table and each
            // plays exactly one; otherwise the counterpart would be ambiguous. With tables A and
            // B, level 7 of B is then set against level 7 of A.
            var disjoint = !groupTables.Overlaps(referenceTables);
            foreach (var (key, a) in group)
            {
                GroupLevelTotals? b = null;
                if (reference.TryGetValue(key, out var same))
                    b = same;
                else if (disjoint && groupTables.Count == 1 && referenceTables.Count == 1)
                    reference.TryGetValue(new LevelKey(referenceTables.Min!, key.Level), out b);
                // A level that the reference never played has nothing to be compared with and gets
                // no row.
                if (b is null)
                    continue;
                pending.Add((new AbLevelRow(labels[values[i]], labels[values[0]], key.Level, key.Table, b.Key.Table, b.Key.Table == key.Table,
                    (long)a.Failure.X, a.Failure.Interval(), (long)b.Failure.X, b.Failure.Interval(), Comparison.None,
                    a.Failure.X < LowSampleAttempts || b.Failure.X < LowSampleAttempts), a.Failure, b.Failure));
            }
        }
        // The pairs are collected first because each comparison needs the final number of pairs.
        var family = pending.Count;
        var comparisons = new List<(Comparison C, double P)>();
        foreach (var (row, a, b) in pending)
        {
            var c = Comparison.Rates(a, b, family);
            comparisons.Add((c, c.P));
            rows.Add(row with { Difference = c });
        }
        Adjust(comparisons, Multiplicity.BenjaminiHochberg);
        return rows;
    }

    private static SortedSet<string> TablesOf(IEnumerable<LevelKey> keys)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in keys)
            set.Add(k.Table);
        return set;
    }

    /// <summary>"test_group_2" sorts before "test_group_10".</summary>
    private static int CompareProperties(string a, string b)
    {
        // Names without a plain number after the prefix get the largest index and so sort last.
        static long Index(string s) =>
            s.StartsWith(EventNames.TestGroupPrefix, StringComparison.Ordinal)
            && long.TryParse(s.AsSpan(EventNames.TestGroupPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;
        var c = Index(a).CompareTo(Index(b));
        // The ordinal tie-break matters because the sorted set drops items that compare as equal:
        // "test_group_2" and "test_group_02" share index 2 and would otherwise merge.
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    /// <summary>
    /// A test's values are stored as prefix + "_" + value; when all its values share one prefix, that is the
    /// test's name and the rest names each group ("LevelTable_Tamble_long" → "LevelTable", "Tamble_long").
    /// </summary>
    private static (string Name, Dictionary<string, string> Labels) Names(string property, IEnumerable<string> values)
    {
        string? prefix = null;
        var shared = true;
        var all = new List<string>(values);
        foreach (var v in all)
        {
            var cut = v.IndexOf('_');
            // The first underscore must have text on both sides, so no group ends up with an empty
            // label or the test with an empty name.
            var p = cut > 0 && cut < v.Length - 1 ? v[..cut] : null;
            if (p is null || (prefix is not null && prefix != p))
            {
                shared = false;
                break;
            }
            prefix = p;
        }
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var v in all)
            labels[v] = shared && prefix is not null ? v[(prefix.Length + 1)..] : v;
        // One value without a prefix, or with a different one, switches the whole test back to its
        // property name and full values.
        return (shared && prefix is not null ? prefix : property, labels);
    }

    /// <summary>
    /// Covers every level that has totals or quality steps, so a level known only from steps still
    /// gets a row, with 0 attempts. Abandoned attempts are not counted.
    /// </summary>
    private static List<HealthRow> Health(ReportTables t, Dictionary<LevelKey, List<(long, long)>> frames)
    {
        var keys = new SortedSet<LevelKey>();
        var attempts = new Dictionary<LevelKey, long>();
        foreach (var l in t.Levels)
        {
            keys.Add(l.Key);
            attempts[l.Key] = l.Completions + l.Failures;
        }
        var steps = new Dictionary<LevelKey, StepTotals>();
        foreach (var s in t.Steps)
        {
            keys.Add(s.Key);
            steps[s.Key] = s;
        }
        var rows = new List<HealthRow>();
        foreach (var key in keys)
        {
            frames.TryGetValue(key, out var f);
            var s = steps.GetValueOrDefault(key);
            rows.Add(new HealthRow(key, attempts.GetValueOrDefault(key), WeightedMean(f) / 10, f is null ? double.NaN : WeightedQuantile(f, 0.9) / 10,
                s?.Up ?? 0, s?.Down ?? 0, s?.Unknown ?? 0));
        }
        return rows;
    }

    /// <summary>
    /// A histogram of level times over all levels together, with bounds in seconds. Empty bins
    /// between the shortest and longest time are kept, so the bins join without gaps.
    /// </summary>
    private static List<TimeBin> LevelTimes(IReadOnlyList<ValueCount> values)
    {
        var bins = new List<TimeBin>();
        long min = long.MaxValue, max = long.MinValue;
        foreach (var v in values)
            if (v.Count > 0)
            {
                min = Math.Min(min, v.Tenths);
                max = Math.Max(max, v.Tenths);
            }
        // Still true only when no value had a positive count.
        if (min > max)
            return bins;
        // Whole multiples of 5 s (50 tenths), wide enough for at most MaxTimeBins bins, from the bin of the shortest time on.
        var width = 50 * Math.Max(1, (long)Math.Ceiling((max - min) / (50.0 * MaxTimeBins) + 1e-9));
        // Bins start at multiples of the width rather than at the shortest time. Times of 12.3 s
        // and 31.0 s (123 and 310 tenths) with width 50 give first = 2 and count = 5, so the bins
        // run from 10 to 35 s.
        var first = FloorDiv(min, width);
        var count = (int)(FloorDiv(max, width) - first) + 1;
        var counts = new long[count];
        foreach (var v in values)
            if (v.Count > 0)
                counts[Math.Clamp((int)(FloorDiv(v.Tenths, width) - first), 0, count - 1)] += v.Count;
        for (var i = 0; i < count; i++)
            bins.Add(new TimeBin((first + i) * width / 10.0, (first + i + 1) * width / 10.0, counts[i]));
        return bins;
    }

    /// <summary>
    /// Division rounded down, for positive b. Plain integer division rounds towards zero and would
    /// put -7 / 5 at -1; this gives -2, so values just below zero do not share the bin of those
    /// just above.
    /// </summary>
    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
