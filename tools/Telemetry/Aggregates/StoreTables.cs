/*
 * Turns query results, whose cells are nullable strings, into the same ReportTables that
 * HistoryTables builds from memory. Level and group rows arrive split by combination of A/B
 * groups, so Build merges them in sorted dictionaries and credits each row to the groups named in
 * its combination. Steps, furthest levels and the two time distributions are copied row by row.
 * Small helpers look cells up by column name, so the order of columns in a query does not matter.
 * Failure causes and panel counts are not read here, so causes are filed as unknown and panels
 * stay at their default.
 */
using RunningSum.Tools.Telemetry.Statistics;
using RunningSum.Warehouse.Queries;

namespace RunningSum.Tools.Telemetry.Aggregates;

/// <summary>Reads the report's tables out of the result tables of the store's aggregation queries (<see cref="ReportSql"/>).</summary>
public static class StoreTables
{
    /// <summary>Builds the tables; <paramref name="source"/> names the store for the report.</summary>
    /// <exception cref="InvalidDataException">A table or column is missing or a value is not a number.</exception>
    public static ReportTables Build(IReadOnlyDictionary<string, QueryTable> tables, string source)
    {
        var totals = Get(tables, "totals");
        // Levels and groups come per combination of A/B groups; each level is the sum over the combinations,
        // each group's figures the sum over the combinations that hold it.
        var levelSums = new SortedDictionary<LevelKey, LevelTotals>();
        // A row is added once to its level but once to each group in its combination: 10 players
        // in a combination of two properties add 10 to the level and 10 to both groups. Summing
        // over groups of different properties would therefore count players repeatedly.
        var groupLevelSums = new SortedDictionary<(string, string, LevelKey), GroupLevelTotals>();
        long attempts = 0;
        var t = Get(tables, "levels");
        foreach (var r in t.Rows)
        {
            var key = Key(t, r);
            var entry = L(t, r, "entry");
            var completions = L(t, r, "completions");
            var failures = L(t, r, "failures");
            var abandoned = L(t, r, "abandoned");
            // Attempts are summed from the level rows by outcome; starts are left out, as they
            // would count the same attempts again.
            attempts += completions + failures + abandoned;
            var failure = Ratio(t, r, "f");
            var players = L(t, r, "players");
            // An entry outside 0 to 2147483646 becomes -1, the mark for unknown, which also keeps
            // the cast to int in range.
            var row = new LevelTotals(key, entry is >= 0 and < 2147483647 ? (int)entry : -1, players, L(t, r, "players_completing"), L(t, r, "starts"),
                completions, failures, abandoned, failure, L(t, r, "failures_before_completion"), Causes(failures), default);
            levelSums[key] = levelSums.TryGetValue(key, out var sum) ? Add(sum, row) : row;
            foreach (var (property, value) in Combo(S(t, r, "gcombo")))
            {
                // An empty property gets no per-level row, though it does keep a row in the group
                // totals further down. HistoryTables draws the same line.
                if (value.Length == 0)
                    continue;
                var gk = (property, value, key);
                groupLevelSums[gk] = groupLevelSums.TryGetValue(gk, out var g)
                    ? g with { Players = g.Players + players, Failure = g.Failure.Plus(failure) }
                    : new GroupLevelTotals(property, value, key, players, failure);
            }
        }
        var levels = new List<LevelTotals>(levelSums.Values);
        var groupLevels = new List<GroupLevelTotals>(groupLevelSums.Values);
        var groupSums = new SortedDictionary<(string, string), GroupTotals>();
        t = Get(tables, "groups");
        foreach (var r in t.Rows)
        {
            var players = L(t, r, "players");
            // Property and value are placeholders here; the loop below sets them when a group is
            // first seen. The rate has its own count because it may cover fewer players than the
            // other means do.
            var row = new GroupTotals("", null, players,
                new MeanSums(players, D(t, r, "levels_s"), D(t, r, "levels_ss")), new MeanSums(players, D(t, r, "play_s"), D(t, r, "play_ss")),
                new MeanSums(players, D(t, r, "inter_s"), D(t, r, "inter_ss")), new MeanSums(players, D(t, r, "rev_s"), D(t, r, "rev_ss")),
                Ratio(t, r, "comp"), new MeanSums(L(t, r, "rate_n"), D(t, r, "rate_s"), D(t, r, "rate_ss")));
            foreach (var (property, value) in Combo(S(t, r, "gcombo")))
            {
                var gk = (property, value);
                // The key keeps the empty string so it can be sorted, while the row carries null
                // for an empty property. Later rows go through Add, which keeps the name and value
                // set the first time.
                groupSums[gk] = groupSums.TryGetValue(gk, out var g) ? Add(g, row) : row with { Property = property, Value = value.Length == 0 ? null : value };
            }
        }
        var groups = new List<GroupTotals>(groupSums.Values);
        // Steps and furthest rows are neither merged nor sorted here, so the query has to deliver
        // one row per level in the order wanted.
        var steps = new List<StepTotals>();
        t = Get(tables, "steps");
        foreach (var r in t.Rows)
            steps.Add(new StepTotals(Key(t, r), L(t, r, "up"), L(t, r, "down"), L(t, r, "unknown")));
        var furthest = new List<FurthestTotals>();
        t = Get(tables, "furthest");
        foreach (var r in t.Rows)
            furthest.Add(new FurthestTotals(Key(t, r), L(t, r, "players"), L(t, r, "last_failed")));
        // If the totals table has no rows, a row of nulls as wide as its columns stands in, so the
        // lookups by column below stay in range.
        var first = totals.Rows.Count > 0 ? totals.Rows[0] : new string?[totals.Columns.Count];
        return new ReportTables
        {
            Installations = L(totals, first, "installations"),
            Attempts = attempts,
            RevenueEvents = L(totals, first, "revenue_events"),
            InterstitialEvents = L(totals, first, "interstitial_events"),
            WithRunReport = 0,
            RebuiltLevels = 0,
            UnsentLevels = L(totals, first, "unsent_level_ends"),
            Groups = groups,
            Levels = levels,
            GroupLevels = groupLevels,
            LevelTimes = Values(Get(tables, "level_times")),
            FrameTimes = Values(Get(tables, "frame_times")),
            Steps = steps,
            Furthest = furthest,
            Source = source,
            FromStore = true,
        };
    }

    /// <summary>The (property, value) pairs of a combination; malformed entries are left out.</summary>
    public static List<(string Property, string Value)> Combo(string combo)
    {
        // An entry is split at its first equals sign, so a value may contain further ones: "p=a=b"
        // gives the name "p" and the value "a=b", provided the name has the test group prefix.
        var list = new List<(string, string)>();
        if (combo.Length == 0)
            return list;
        foreach (var entry in combo.Split(ReportSql.ComboSeparator))
        {
            var eq = entry.IndexOf('=');
            // Requiring eq above zero drops entries with no equals sign (-1) and those with an
            // empty name (0). The subtraction is the length of the value, limited to 200
            // characters as in AnalyticsDatabase. An empty value passes, and callers decide what
            // to do with it.
            if (eq > 0 && entry.StartsWith(Data.EventNames.TestGroupPrefix, StringComparison.Ordinal) && entry.Length - eq - 1 <= 200)
                list.Add((entry[..eq], entry[(eq + 1)..]));
        }
        return list;
    }

    /// <summary>
    /// Uses the same "unknown" key as HistoryTables. With no failures the dictionary is empty
    /// rather than holding a zero.
    /// </summary>
    private static Dictionary<string, long> Causes(long failures) =>
        failures > 0 ? new Dictionary<string, long> { ["unknown"] = failures } : new Dictionary<string, long>();

    /// <summary>
    /// Merges two rows of the same level. A known entry beats an unknown one and the smaller of two
    /// known ones wins: -1 and 5 give 5, 7 and 5 give 5. The causes are rebuilt from the summed
    /// failures, so they keep matching the failure count.
    /// </summary>
    private static LevelTotals Add(LevelTotals a, LevelTotals b)
    {
        var entry = a.Entry < 0 ? b.Entry : b.Entry < 0 ? a.Entry : Math.Min(a.Entry, b.Entry);
        return new LevelTotals(a.Key, entry, a.Players + b.Players, a.PlayersCompleting + b.PlayersCompleting, a.Starts + b.Starts, a.Completions + b.Completions,
            a.Failures + b.Failures, a.Abandoned + b.Abandoned, a.Failure.Plus(b.Failure), a.FailuresBeforeCompletion + b.FailuresBeforeCompletion,
            Causes(a.Failures + b.Failures), default);
    }

    /// <summary>
    /// Count, sum and sum of squares can each be added directly, which means and variances could
    /// not; the merged figures equal those taken over both sets of players together.
    /// </summary>
    private static MeanSums Plus(MeanSums a, MeanSums b) => new(a.N + b.N, a.Sum + b.Sum, a.SumSquares + b.SumSquares);

    /// <summary>
    /// Takes the property and value from the first argument, so the freshly read row, which has
    /// only placeholders, must come second.
    /// </summary>
    private static GroupTotals Add(GroupTotals a, GroupTotals b) =>
        a with
        {
            Players = a.Players + b.Players,
            Levels = Plus(a.Levels, b.Levels),
            PlayTime = Plus(a.PlayTime, b.PlayTime),
            Interstitials = Plus(a.Interstitials, b.Interstitials),
            Revenue = Plus(a.Revenue, b.Revenue),
            Completion = a.Completion.Plus(b.Completion),
            PlayerRate = Plus(a.PlayerRate, b.PlayerRate),
        };

    private static QueryTable Get(IReadOnlyDictionary<string, QueryTable> tables, string name) =>
        tables.TryGetValue(name, out var t) ? t : throw new InvalidDataException("the store's answer lacks the table " + name);

    /// <summary>
    /// Used for level times and frame times alike, since both tables share the same column names.
    /// Rows keep the order of the query.
    /// </summary>
    private static List<ValueCount> Values(QueryTable t)
    {
        var list = new List<ValueCount>(t.Rows.Count);
        foreach (var r in t.Rows)
            list.Add(new ValueCount(Key(t, r), L(t, r, "tenths"), L(t, r, "n")));
        return list;
    }

    /// <summary>
    /// Clamping before the cast keeps a level outside the int range from wrapping round: -3 becomes
    /// 0, and anything above int.MaxValue becomes int.MaxValue. A null table name becomes the empty
    /// string.
    /// </summary>
    private static LevelKey Key(QueryTable t, string?[] r) => new(S(t, r, "tbl"), (int)Math.Clamp(L(t, r, "lvl"), 0, int.MaxValue));

    /// <summary>
    /// The prefix picks one of several sets of columns: "f" reads f_n, f_y, f_x, f_yy, f_xx and
    /// f_xy. All but the count are doubles, so swapping two of them would compile and silently give
    /// wrong ratios.
    /// </summary>
    private static RatioSums Ratio(QueryTable t, string?[] r, string prefix) =>
        new(L(t, r, prefix + "_n"), D(t, r, prefix + "_y"), D(t, r, prefix + "_x"), D(t, r, prefix + "_yy"), D(t, r, prefix + "_xx"), D(t, r, prefix + "_xy"));

    private static long L(QueryTable t, string?[] r, string column) => QueryTable.Long(r[t.Index(column)]);

    private static double D(QueryTable t, string?[] r, string column) => QueryTable.Double(r[t.Index(column)]);

    /// <summary>
    /// Null becomes the empty string, which Combo reads as no groups and LevelKey as an unnamed
    /// table.
    /// </summary>
    private static string S(QueryTable t, string?[] r, string column) => r[t.Index(column)] ?? "";
}
