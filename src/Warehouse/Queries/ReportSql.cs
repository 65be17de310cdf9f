namespace RunningSum.Warehouse.Queries;

/// <summary>
/// The report's aggregation queries, written once and rendered for SQLite (json_extract) or ClickHouse 18.16
/// (visitParamExtract*, no window functions, FINAL to drop rows not yet merged away, GLOBAL joins on a
/// cluster). Every query groups in the store and returns a small table: per group, per table and level, or per
/// rounded time. Nothing of the caller's goes into the text: the statements are fixed.
/// </summary>
public sealed class ReportSql
{
    /// <summary>Level numbers outside 1..this are not counted as levels (the report's reader does the same).</summary>
    public const int MaxLevel = 1_000_000;

    private readonly bool _clickHouse;
    private readonly string _events;
    private readonly string _properties;
    private readonly string _leftJoin;

    private ReportSql(bool clickHouse, bool cluster, IReadOnlyList<string>? duplicated)
    {
        _clickHouse = clickHouse;
        _cluster = cluster;
        _table = cluster ? "events_all" : "events";
        if (clickHouse && duplicated is { Count: > 0 })
            _duplicatedList = string.Join(", ", duplicated.Select(Literal));
        _final = clickHouse && duplicated is null;
        _events = Events(null);
        _properties = clickHouse ? (cluster ? "user_properties_all" : "user_properties") : "user_properties";
        _leftJoin = clickHouse ? "ALL LEFT JOIN" : "LEFT JOIN";
    }

    private readonly bool _cluster;
    private readonly string _table;
    private readonly bool _final;
    private readonly string? _duplicatedList;

    /// <summary>
    /// The first characters that split the installations into ranges for the per-level query in ClickHouse:
    /// each range is its own query, so one query's per-installation groups stay a fraction of the whole (well
    /// under the external GROUP BY's threshold at a million installations, no spill to disk), and a range condition on the sort key's
    /// first column reads only that range's granules. Every string falls in exactly one range (ids of the
    /// usual hexadecimal form spread evenly).
    /// </summary>
    private static readonly string[] RangeBounds = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "a", "b", "c", "d", "e", "f"];

    /// <summary>The condition on installation_id of range <paramref name="index"/> (0..<see cref="RangeBounds"/>.Length).</summary>
    private static string Range(int index)
    {
        var low = index == 0 ? null : $"installation_id >= '{RangeBounds[index - 1]}'";
        var high = index == RangeBounds.Length ? null : $"installation_id < '{RangeBounds[index]}'";
        return low is null ? high! : high is null ? low : low + " AND " + high;
    }

    /// <summary>
    /// The events as a FROM source, optionally only those of the installations matching <paramref name="range"/>
    /// (put inside every branch, where ClickHouse can use the sort key for it).
    /// </summary>
    private string Events(string? range)
    {
        if (!_clickHouse)
            return range is null ? SqliteEvents : $"(SELECT * FROM {SqliteEvents} WHERE {range})";
        var and = range is null ? "" : " AND " + range;
        if (_final)
            return range is null ? _table + " FINAL" : $"(SELECT installation_id, seq, name, params FROM {_table} FINAL WHERE {range})";
        if (_duplicatedList is null)
            return range is null ? _table : $"(SELECT installation_id, seq, name, params FROM {_table} WHERE {range})";
        // Only the installations with rows not yet merged away pay for FINAL's single-threaded merge.
        return $"(SELECT installation_id, seq, name, params FROM {_table} WHERE installation_id NOT IN ({_duplicatedList}){and} " +
               $"UNION ALL SELECT installation_id, seq, name, params FROM {_table} FINAL WHERE installation_id IN ({_duplicatedList}){and})";
    }

    /// <summary>The queries for the embedded SQLite store.</summary>
    public static ReportSql Sqlite { get; } = new(false, false, null);

    /// <summary>
    /// The queries for one ClickHouse server, or a cluster read through its Distributed tables.
    /// <paramref name="duplicated"/> lists the installations that hold rows of the same (installation, seq)
    /// not yet merged away (see <see cref="DuplicatedInstallations"/>): only they are read with FINAL. Null
    /// reads everything with FINAL.
    /// </summary>
    public static ReportSql ClickHouse(bool cluster, IReadOnlyList<string>? duplicated = null) => new(true, cluster, duplicated);

    /// <summary>At most this many installations with unmerged duplicates are listed; above it every read uses FINAL.</summary>
    public const int MaxListedDuplicates = 10_000;

    /// <summary>
    /// ClickHouse: the installations whose seqs are not exactly one run of consecutive numbers: their count,
    /// sum and sum of squares are compared with those of min(seq)..max(seq). A seq held twice (parts not yet
    /// merged) fails that unless a gap of the same sums hides it, which needs several duplicates and gaps at
    /// once; installations with gaps are listed too, which costs only a FINAL read of them. The state is five
    /// numbers per installation, grouped per shard (a cluster shards by installation), so little memory and
    /// nothing large travels.
    /// </summary>
    public static string DuplicatedInstallations(bool cluster) =>
        $"""
        SELECT installation_id FROM {(cluster ? "events_all" : "events")} GROUP BY installation_id
        HAVING count() != max(seq) - min(seq) + 1
            OR sum(seq) != intDiv((min(seq) + max(seq)) * count(), 2)
            OR sum(seq * seq) != intDiv(max(seq) * (max(seq) + 1) * (2 * max(seq) + 1) - (min(seq) - 1) * min(seq) * (2 * min(seq) - 1), 6)
        LIMIT {MaxListedDuplicates + 1}
        """;

    /// <summary>A ClickHouse string literal: quotes and backslashes escaped.</summary>
    public static string Literal(string value) => "'" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    /// <summary>
    /// True for the queries that group by installation in a subquery over a cluster's Distributed table: each
    /// shard holds whole installations, so the shards' groups are final and need no merge on the initiator.
    /// </summary>
    public bool NoMerge(string name) => _cluster && name is "groups" or "levels" or "furthest";

    /// <summary>
    /// The report's tables by name: the statement of each. In ClickHouse "groups" and "levels" come as several
    /// statements, one per range of installations: their rows together are the table (a combination's rows
    /// add up, as rows of different combinations already do).
    /// </summary>
    public IReadOnlyList<(string Name, string Sql)> All()
    {
        var all = new List<(string, string)>
        {
            // The longest first: ClickHouse runs them a few at a time.
            ("furthest", Furthest()),
            ("totals", Totals()),
            ("level_times", Times("level_time", 10, "name = 'level_end'")),
            ("frame_times", Times("avg_frame_time", 10000, "name IN ('level_end', 'zv_level_fail')")),
            ("steps", Steps()),
        };
        if (_clickHouse)
            for (var i = 0; i <= RangeBounds.Length; i++)
            {
                all.Insert(i, ("groups", Groups(Range(i))));
                all.Add(("levels", Levels(Range(i))));
            }
        else
        {
            all.Add(("groups", Groups(null)));
            all.Add(("levels", Levels(null)));
        }
        return all;
    }

    /// <summary>The SQLite connection's temporary table of the events with their parameters extracted (see <see cref="SqlitePrepare"/>).</summary>
    private const string SqliteEvents = "temp.report_events";

    /// <summary>The event parameters the report reads.</summary>
    private static readonly string[] Keys =
        ["level", "level_table", "level_entry", "level_time", "avg_frame_time", "revenue", "old_scale", "new_scale", "old_dpi", "new_dpi", "old_msaa", "new_msaa"];

    /// <summary>
    /// SQLite: statements run first on the report's read-only connection (inside its read transaction). They
    /// parse each event's JSON once into a temporary table (on disk, in the installation's order): value and
    /// JSON type of every parameter the report reads, so that the queries compare columns instead of running
    /// json_extract on every row again. The store's own file is not written.
    /// </summary>
    public static IReadOnlyList<string> SqlitePrepare { get; } =
    [
        "PRAGMA temp_store = FILE",
        $"CREATE TEMP TABLE report_events(installation_id TEXT NOT NULL, seq INTEGER NOT NULL, name TEXT NOT NULL, {string.Join(", ", Keys.Select(k => $"p_{k}, t_{k}"))}, PRIMARY KEY (installation_id, seq)) WITHOUT ROWID",
        $"INSERT INTO {SqliteEvents} SELECT installation_id, seq, name, {string.Join(", ", Keys.Select(k => $"json_extract(params, '$.{k}'), json_type(params, '$.{k}')"))} FROM events ORDER BY installation_id, seq",
    ];

    private static string Column(string key) => Array.IndexOf(Keys, key) >= 0 ? key : throw new ArgumentException("not an extracted parameter: " + key, nameof(key));

    private string Num(string key) => _clickHouse ? $"visitParamExtractFloat(params, '{key}')" : $"CAST(p_{Column(key)} AS REAL)";

    private string Int(string key) => _clickHouse ? $"visitParamExtractInt(params, '{key}')" : $"CAST(p_{Column(key)} AS INTEGER)";

    private string HasNum(string key) => _clickHouse
        ? $"(visitParamHas(params, '{key}') AND visitParamExtractRaw(params, '{key}') NOT LIKE '\"%')"
        : $"t_{Column(key)} IN ('integer', 'real')";

    private string Str(string key) => _clickHouse
        ? $"visitParamExtractString(params, '{key}')"
        : $"(CASE WHEN t_{Column(key)} = 'text' THEN p_{key} ELSE '' END)";

    private string CountIf(string cond) => _clickHouse ? $"toInt64(countIf({cond}))" : $"SUM(CASE WHEN {cond} THEN 1 ELSE 0 END)";

    private string SumIf(string x, string cond) => _clickHouse ? $"sumIf(toFloat64({x}), {cond})" : $"SUM(CASE WHEN {cond} THEN {x} ELSE 0 END)";

    private string Greatest(string a, string b) => _clickHouse ? $"greatest({a}, {b})" : $"MAX({a}, {b})";

    private string Real(string x) => _clickHouse ? $"toFloat64({x})" : $"CAST({x} AS REAL)";

    private string Trunc(string x) => _clickHouse ? $"toInt64({x})" : $"CAST({x} AS INTEGER)";

    private string Prefix(string column) => _clickHouse ? $"substring({column}, 1, 11) = 'test_group_'" : $"substr({column}, 1, 11) = 'test_group_'";

    private string Distinct(string column) => _clickHouse ? $"uniqExact({column})" : $"COUNT(DISTINCT {column})";

    /// <summary>
    /// The installation as a join and group key: in ClickHouse its 64-bit hash, which keeps strings out of the
    /// hash tables of the per-installation groups (a collision among a million ids has a chance of about 3e-8).
    /// </summary>
    private string Iid => _clickHouse ? "cityHash64(installation_id)" : "installation_id";

    /// <summary>The separator of a combination's entries (and what it is replaced by inside a value).</summary>
    public const char ComboSeparator = '\u0001';

    private string LevelOk => $"{HasNum("level")} AND {Int("level")} BETWEEN 1 AND {MaxLevel}";

    private const string LevelEvents = "name IN ('level_start', 'level_end', 'zv_level_fail')";
    private const string Ends = "name IN ('level_end', 'zv_level_fail')";

    /// <summary>
    /// One row per installation, table and level: its starts, completions, failures and table entry. ClickHouse
    /// groups by the table name's 64-bit hash (and takes the name itself with any()), which keeps the key to
    /// fixed-size numbers: the hash table of tens of millions of such groups is several times faster and
    /// smaller than one keyed by text. Two table names of one installation and level would have to collide.
    /// </summary>
    private string PlayerLevels(string? range)
    {
        var table = _clickHouse ? $"cityHash64({Str("level_table")}) AS th, any({Str("level_table")}) AS tbl" : $"{Str("level_table")} AS tbl";
        return $"""
            SELECT {Iid} AS iid, {table}, {Int("level")} AS lvl,
                   {CountIf("name = 'level_start'")} AS n_start, {CountIf("name = 'level_end'")} AS n_c, {CountIf("name = 'zv_level_fail'")} AS n_f,
                   MIN(CASE WHEN {HasNum("level_entry")} AND {Int("level_entry")} BETWEEN 0 AND {MaxLevel} THEN {Int("level_entry")} ELSE 2147483647 END) AS n_entry
            FROM {Events(range)} WHERE {LevelEvents} AND {LevelOk}
            GROUP BY iid, {(_clickHouse ? "th" : "tbl")}, lvl
            """;
    }

    /// <summary>
    /// Each installation's A/B groups as one text, "test_group_0=LevelTable_Tamble␁test_group_2=Loading_on"
    /// (entries apart by <see cref="ComboSeparator"/>; an empty value kept): grouping by it instead of joining
    /// one row per property keeps the rows as many as the installations, and the combinations are few. The
    /// entries are in name order (SQLite reads them in its key's order; ClickHouse sorts them, or the same
    /// groups in different orders would be as many combinations as orders). In ClickHouse the latest write of
    /// each property wins.
    /// </summary>
    private string Combos(string? range = null)
    {
        if (!_clickHouse)
            return $"""
                SELECT installation_id AS iid, group_concat(name || '=' || replace(COALESCE(value, ''), char(1), '?'), char(1)) AS combo
                FROM user_properties WHERE {Prefix("name")} GROUP BY installation_id
                """;
        return $"""
            SELECT iid, arrayStringConcat(arraySort(groupArray(concat(property, '=', replaceAll(gvalue, '\x01', '?')))), '\x01') AS combo FROM (
                SELECT {Iid} AS iid, name AS property, ifNull(argMax(value, updated_ms), '') AS gvalue
                FROM {_properties} WHERE {Prefix("name")}{(range is null ? "" : " AND " + range)} GROUP BY iid, name) q
            GROUP BY iid
            """;
    }

    // One count per scan, each filtered by the event's name first: ClickHouse 18.16 evaluates every argument of
    // AND and countIf on every row, so a parameter read inside a condition would be parsed out of all events.
    private string Totals() => $"""
        SELECT (SELECT {Distinct(Iid)} FROM {_events}) AS installations,
               (SELECT COUNT(*) FROM {_events} WHERE name = 'zv_revenue' AND {HasNum("revenue")} AND {Num("revenue")} BETWEEN 0 AND 1000) AS revenue_events,
               (SELECT COUNT(*) FROM {_events} WHERE name = 'zv_ad_hidden') AS interstitial_events,
               (SELECT COUNT(*) FROM {_events} WHERE {Ends} AND NOT ({LevelOk})) AS unsent_level_ends
        """;

    /// <summary>
    /// Per combination of groups: the players and their per-player sums. ClickHouse reads only the events the
    /// sums count (the parameters are then parsed out of those alone); an installation without any gets the
    /// join's zeros, as its row of zeros would give. SQLite keeps every installation's row, since its join
    /// gives NULLs. In ClickHouse it is asked per range of installations like the per-level table (the
    /// properties' per-installation groups of a million installations would spill to disk).
    /// </summary>
    private string Groups(string? range)
    {
        var source = _clickHouse
            ? Events("name IN ('level_end', 'zv_level_fail', 'zv_ad_hidden', 'zv_revenue')" + (range is null ? "" : " AND " + range))
            : _events;
        var stats = $"""
            SELECT {Iid} AS iid,
                   {CountIf($"name = 'level_end' AND {LevelOk}")} AS c,
                   {CountIf($"{Ends} AND {LevelOk}")} AS e,
                   {SumIf(Num("level_time"), $"{Ends} AND {LevelOk} AND {HasNum("level_time")} AND {Num("level_time")} >= 0")} AS play,
                   {CountIf("name = 'zv_ad_hidden'")} AS inter,
                   {SumIf(Num("revenue"), $"name = 'zv_revenue' AND {HasNum("revenue")} AND {Num("revenue")} BETWEEN 0 AND 1000")} AS rev
            FROM {source} GROUP BY iid
            """;
        var rate = _clickHouse ? "c / e" : "CAST(c AS REAL) / e";
        return $"""
            SELECT combo AS gcombo, COUNT(*) AS players,
                   SUM(c) AS levels_s, SUM(c * c) AS levels_ss, SUM(play) AS play_s, SUM(play * play) AS play_ss,
                   SUM(inter) AS inter_s, SUM(inter * inter) AS inter_ss, SUM(rev) AS rev_s, SUM(rev * rev) AS rev_ss,
                   {CountIf("e > 0")} AS comp_n, SUM(c) AS comp_y, SUM(e) AS comp_x, SUM(c * c) AS comp_yy, SUM(e * e) AS comp_xx, SUM(c * e) AS comp_xy,
                   {CountIf("e > 0")} AS rate_n, {SumIf(rate, "e > 0")} AS rate_s, {SumIf($"({rate}) * ({rate})", "e > 0")} AS rate_ss
            FROM ({Combos(range)}) p {_leftJoin} ({stats}) s USING (iid)
            GROUP BY gcombo ORDER BY gcombo
            """;
    }

    // ClickHouse's aliases are global to a query: the inner columns are named apart from the outer ones.
    /// <summary>Per combination of groups (see <see cref="Combos"/>; "" for installations without any), table and level.</summary>
    private string Levels(string? range)
    {
        const string Sums = """
            COUNT(*) AS players, {0} AS players_completing,
                   SUM(n_start) AS starts, SUM(n_c) AS completions, SUM(n_f) AS failures, SUM({1}) AS abandoned,
                   {2} AS f_n, SUM(n_f) AS f_y, SUM(n_c + n_f) AS f_x, SUM(n_f * n_f) AS f_yy, SUM((n_c + n_f) * (n_c + n_f)) AS f_xx, SUM(n_f * (n_c + n_f)) AS f_xy,
                   {3} AS failures_before_completion
            """;
        var sums = string.Format(System.Globalization.CultureInfo.InvariantCulture, Sums, CountIf("n_c > 0"), Greatest("n_start - n_c - n_f", "0"), CountIf("n_c + n_f > 0"), SumIf("n_f", "n_c > 0"));
        if (!_clickHouse)
            return $"""
                SELECT COALESCE(combo, '') AS gcombo, tbl, lvl, MIN(n_entry) AS entry, {sums}
                FROM ({PlayerLevels(range)}) a LEFT JOIN ({Combos(range)}) p USING (iid)
                GROUP BY gcombo, tbl, lvl ORDER BY gcombo, tbl, lvl
                """;
        // The millions of per-installation rows are joined to their combination's hash and grouped by numbers;
        // the few combinations' texts are joined to the small result (an installation without groups has hash
        // 0 and text "", the join's defaults).
        return $"""
            SELECT gcombo, ltbl AS tbl, lvl, entry, players, players_completing, starts, completions, failures, abandoned,
                   f_n, f_y, f_x, f_yy, f_xx, f_xy, failures_before_completion FROM (
                SELECT ch, th, any(tbl) AS ltbl, lvl, MIN(n_entry) AS entry, {sums}
                FROM ({PlayerLevels(range)}) a ALL LEFT JOIN (SELECT iid, cityHash64(combo) AS ch FROM ({Combos(range)})) p USING (iid)
                GROUP BY ch, th, lvl) l
            ALL LEFT JOIN (SELECT cityHash64(combo) AS ch, any(combo) AS gcombo FROM ({Combos(range)}) GROUP BY ch) c USING (ch)
            ORDER BY gcombo, tbl, lvl
            """;
    }

    /// <summary>Counts of a time parameter in tenths of its unit (seconds × 10, or seconds per frame × 10,000 = tenths of ms), rounded half up.</summary>
    private string Times(string key, int scale, string which)
    {
        // ClickHouse: a numeric key (the table name's hash; the name itself by any()) groups faster than text.
        var (table, group) = _clickHouse ? ("cityHash64(ttbl) AS tth, any(ttbl) AS tbl", "tth") : ("tbl", "tbl");
        return $"""
            SELECT {table}, lvl, tenths, COUNT(*) AS n FROM (
                SELECT {Str("level_table")} AS {(_clickHouse ? "ttbl" : "tbl")}, {Int("level")} AS lvl, {Trunc($"{Num(key)} * {scale} + 0.5")} AS tenths
                FROM {_events} WHERE {which} AND {LevelOk} AND {HasNum(key)} AND {Num(key)} {(key == "level_time" ? ">= 0" : "> 0")}) t
            GROUP BY {group}, lvl, tenths ORDER BY tbl, lvl, tenths
            """;
    }

    private string Steps()
    {
        string Step(string oldKey, string newKey) =>
            $"WHEN {HasNum(oldKey)} AND {HasNum(newKey)} AND {Num(newKey)} <> {Num(oldKey)} THEN (CASE WHEN {Num(newKey)} > {Num(oldKey)} THEN 1 ELSE -1 END)";
        return $"""
            SELECT tbl, lvl, {CountIf("dir > 0")} AS up, {CountIf("dir < 0")} AS down, {CountIf("dir = 0")} AS unknown FROM (
                SELECT {Str("level_table")} AS tbl, {Int("level")} AS lvl,
                       CASE {Step("old_scale", "new_scale")} {Step("old_dpi", "new_dpi")} {Step("old_msaa", "new_msaa")} ELSE 0 END AS dir
                FROM {_events} WHERE name = 'zv_render_quality' AND {LevelOk}) s
            GROUP BY tbl, lvl ORDER BY tbl, lvl
            """;
    }

    /// <summary>Each installation's furthest level (the table of its last event there) and whether its last level event was a failure.</summary>
    private string Furthest()
    {
        if (_clickHouse)
            return $"""
                SELECT tbl, lvl, COUNT(*) AS players, {CountIf("lf")} AS last_failed FROM (
                    SELECT argMax({Str("level_table")}, {Int("level")} * 4294967296 + seq) AS tbl, max({Int("level")}) AS lvl,
                           argMax(name, seq) = 'zv_level_fail' AS lf
                    FROM {_events} WHERE {LevelEvents} AND {LevelOk} GROUP BY {Iid}) t
                GROUP BY tbl, lvl ORDER BY tbl, lvl
                """;
        // SQLite fills a bare column from the row that holds the aggregate's MAX.
        return $"""
            SELECT t.tbl, t.lvl, COUNT(*) AS players, SUM(CASE WHEN l.name = 'zv_level_fail' THEN 1 ELSE 0 END) AS last_failed FROM
                (SELECT installation_id AS iid, {Str("level_table")} AS tbl, {Int("level")} AS lvl, MAX({Int("level")} * 4294967296 + seq) AS k
                 FROM {_events} WHERE {LevelEvents} AND {LevelOk} GROUP BY installation_id) t
                JOIN (SELECT installation_id AS iid, name, MAX(seq) AS s FROM {_events} WHERE {LevelEvents} AND {LevelOk} GROUP BY installation_id) l USING (iid)
            GROUP BY t.tbl, t.lvl ORDER BY t.tbl, t.lvl
            """;
    }
}
