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
        var levels = new List<LevelTotals>();
        long attempts = 0;
        var t = Get(tables, "levels");
        foreach (var r in t.Rows)
        {
            var key = Key(t, r);
            var entry = L(t, r, "entry");
            var completions = L(t, r, "completions");
            var failures = L(t, r, "failures");
            var abandoned = L(t, r, "abandoned");
            attempts += completions + failures + abandoned;
            levels.Add(new LevelTotals(key, entry is >= 0 and < 2147483647 ? (int)entry : -1, L(t, r, "players"), L(t, r, "players_completing"), L(t, r, "starts"),
                completions, failures, abandoned, Ratio(t, r, "f"), L(t, r, "failures_before_completion"),
                failures > 0 ? new Dictionary<string, long> { ["unknown"] = failures } : new Dictionary<string, long>(), default));
        }
        var groups = new List<GroupTotals>();
        t = Get(tables, "groups");
        foreach (var r in t.Rows)
        {
            var players = L(t, r, "players");
            var value = S(t, r, "gvalue");
            groups.Add(new GroupTotals(S(t, r, "property"), value.Length == 0 ? null : value, players,
                new MeanSums(players, D(t, r, "levels_s"), D(t, r, "levels_ss")), new MeanSums(players, D(t, r, "play_s"), D(t, r, "play_ss")),
                new MeanSums(players, D(t, r, "inter_s"), D(t, r, "inter_ss")), new MeanSums(players, D(t, r, "rev_s"), D(t, r, "rev_ss")),
                Ratio(t, r, "comp"), new MeanSums(L(t, r, "rate_n"), D(t, r, "rate_s"), D(t, r, "rate_ss"))));
        }
        var groupLevels = new List<GroupLevelTotals>();
        t = Get(tables, "group_levels");
        foreach (var r in t.Rows)
            groupLevels.Add(new GroupLevelTotals(S(t, r, "property"), S(t, r, "gvalue"), Key(t, r), L(t, r, "players"), Ratio(t, r, "f")));
        var steps = new List<StepTotals>();
        t = Get(tables, "steps");
        foreach (var r in t.Rows)
            steps.Add(new StepTotals(Key(t, r), L(t, r, "up"), L(t, r, "down"), L(t, r, "unknown")));
        var furthest = new List<FurthestTotals>();
        t = Get(tables, "furthest");
        foreach (var r in t.Rows)
            furthest.Add(new FurthestTotals(Key(t, r), L(t, r, "players"), L(t, r, "last_failed")));
        var row = totals.Rows.Count > 0 ? totals.Rows[0] : new string?[totals.Columns.Count];
        return new ReportTables
        {
            Installations = L(totals, row, "installations"),
            Attempts = attempts,
            RevenueEvents = L(totals, row, "revenue_events"),
            InterstitialEvents = L(totals, row, "interstitial_events"),
            WithRunReport = 0,
            RebuiltLevels = 0,
            UnsentLevels = L(totals, row, "unsent_level_ends"),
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

    private static QueryTable Get(IReadOnlyDictionary<string, QueryTable> tables, string name) =>
        tables.TryGetValue(name, out var t) ? t : throw new InvalidDataException("the store's answer lacks the table " + name);

    private static List<ValueCount> Values(QueryTable t)
    {
        var list = new List<ValueCount>(t.Rows.Count);
        foreach (var r in t.Rows)
            list.Add(new ValueCount(Key(t, r), L(t, r, "tenths"), L(t, r, "n")));
        return list;
    }

    private static LevelKey Key(QueryTable t, string?[] r) => new(S(t, r, "tbl"), (int)Math.Clamp(L(t, r, "lvl"), 0, int.MaxValue));

    private static RatioSums Ratio(QueryTable t, string?[] r, string prefix) =>
        new(L(t, r, prefix + "_n"), D(t, r, prefix + "_y"), D(t, r, prefix + "_x"), D(t, r, prefix + "_yy"), D(t, r, prefix + "_xx"), D(t, r, prefix + "_xy"));

    private static long L(QueryTable t, string?[] r, string column) => QueryTable.Long(r[t.Index(column)]);

    private static double D(QueryTable t, string?[] r, string column) => QueryTable.Double(r[t.Index(column)]);

    private static string S(QueryTable t, string?[] r, string column) => r[t.Index(column)] ?? "";
}
