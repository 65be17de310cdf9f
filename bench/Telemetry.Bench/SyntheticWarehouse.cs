/*
 * Derives a whole installation from its number alone, with IntHash64 in place of a random
 * generator, so the same number gives the same events on each run. ClickHouseInserts only yields
 * SQL text for the caller to execute, while WriteSqlite opens the database itself and inserts what
 * Rows and Properties yield. The rules for failures, levels, times and groups therefore exist
 * twice, in SQL and in C#, and must be changed together to keep the two stores comparable.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using RunningSum.Warehouse.Store.Sqlite;

namespace RunningSum.Tools.Telemetry.Bench;

/// <summary>
/// Synthetic installations written straight into the warehouse: 77 events each (an app open and 38 level
/// attempts, start and end, that name the level played), four A/B properties, failures more likely at later
/// attempts. ClickHouse builds the rows itself from numbers() (INSERT … SELECT, so nothing crosses the wire);
/// the SQLite store gets rows of the same rule from <see cref="Rows"/> (ClickHouse's intHash64 in C#; the
/// installation ids are spelled differently).
/// </summary>
public static class SyntheticWarehouse
{
    /// <summary>Level attempts per installation; with the app open, 77 events.</summary>
    public const int Attempts = 38;

    /// <summary>
    /// A single brace opens a hole in these interpolated raw strings, so the JSON braces are
    /// inserted through holes: '{L}"arg":1{R}' becomes '{"arg":1}'.
    /// </summary>
    private const string L = "{", R = "}";

    /// <summary>ClickHouse's intHash64 (the MurmurHash3 finaliser).</summary>
    public static ulong IntHash64(ulong x)
    {
        // The multiplications must wrap modulo 2^64, as unchecked ulong arithmetic does. Each step
        // is reversible, so different inputs give different results, and 0 gives 0.
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return x;
    }

    /// <summary>Installations [<paramref name="first"/>, <paramref name="first"/> + <paramref name="count"/>) into ClickHouse's <paramref name="events"/> and <paramref name="properties"/> tables.</summary>
    /// <param name="shard">With <paramref name="shards"/>: only the installations i with i % shards = shard (each shard's share, written to its local tables).</param>
    public static IEnumerable<string> ClickHouseInserts(string database, long first, long count, int shard = 0, int shards = 1, string events = "events", string properties = "user_properties")
    {
        // Both statements select from this range, so events and properties cover the same
        // installations. With first 10, count 5, shard 1 and shards 2 it yields 11 and 13; the
        // defaults keep every number.
        var range = $"(SELECT number + {first} AS i FROM numbers({count}) WHERE (number + {first}) % {shards} = {shard})";
        // Read from the inside out. The inner query makes one row per installation with an array
        // of failure flags and one of levels: the running sum of completions, shifted by one so
        // that an attempt counts only those before it, plus 1. Flags 0, 1, 0 give levels 1, 2, 2.
        // ARRAY JOIN then makes 77 rows: k = 0 is the app open, odd k starts attempt a and the
        // following even k ends it. Arrays count from 1, hence a + 1. where_ ends the JSON object,
        // so it must come last in each concat.
        yield return $"""
            INSERT INTO {database}.{events} (installation_id, seq, time_ms, day, session, name, params, received_ms)
            SELECT iid, k + 1 AS seq, t0 + k * 30000 AS tm, toDate(toDateTime(intDiv(tm, 1000))) AS d, sess, nm, prm, tm FROM (
                SELECT iid, t0, sess, tbl, len, k, fails, lvls,
                       intDiv(k - 1, 2) AS a, lvls[a + 1] AS lvl, fails[a + 1] AS fl,
                       k = 0 ? 'app_open' : (k % 2 = 1 ? 'level_start' : (fl = 1 ? 'zv_level_fail' : 'level_end')) AS nm,
                       concat('"level":', toString(lvl), ',"level_table":"', tbl, '","level_entry":', toString((lvl - 1) % len), '{R}') AS where_,
                       k = 0 ? '{L}"arg":1{R}'
                             : (k % 2 = 1 ? concat('{L}"total_play_time":0,', where_)
                                          : concat('{L}"level_time":', toString(12 + (intHash64(i * 131 + a) % 30000) / 1000), ',"avg_frame_time":',
                                                   toString(0.0166 + (intHash64(i * 137 + a) % 5) * 0.0011), ',"total_play_time":0,', where_)) AS prm
                FROM (
                    SELECT i, {Id("i")} AS iid, 1798761600000 + (intHash64(i) % 86400000) AS t0, concat('s', toString(i)) AS sess,
                           i % 2 = 1 ? 'Tamble_long' : 'Tamble' AS tbl, i % 2 = 1 ? 15 : 10 AS len,
                           arrayMap(x -> toUInt8(intHash64(i * 64 + x) % 1000 < 40 + 12 * x), range({Attempts})) AS fails,
                           arrayMap(x -> x + 1, arrayPushFront(arrayPopBack(arrayCumSum(arrayMap(f -> 1 - f, fails))), 0)) AS lvls
                    FROM {range}
                ) ARRAY JOIN range({1 + 2 * Attempts}) AS k
            )
            """;
        // Odd installations get the long table here as in the events statement, so the A/B group
        // agrees with the level_table in the events.
        yield return $"""
            INSERT INTO {database}.{properties} (installation_id, name, value, updated_ms)
            SELECT {Id("i")}, p.1, p.2, 1 FROM {range}
            ARRAY JOIN [('test_group_0', i % 2 = 1 ? 'LevelTable_Tamble_long' : 'LevelTable_Tamble'), ('test_group_1', ''),
                        ('test_group_2', intHash64(i * 3) % 2 = 1 ? 'Loading_on' : 'Loading_off'), ('test_group_3', intHash64(i * 5) % 2 = 1 ? 'Mirror_on' : 'Mirror_off')] AS p
            """;
    }

    /// <summary>
    /// Takes the text of an SQL expression, not a value, and returns SQL that packs two hashes into
    /// the 16 bytes of a UUID. The large offset keeps the second half from repeating the first half
    /// of a neighbouring installation.
    /// </summary>
    private static string Id(string i) =>
        $"UUIDNumToString(toFixedString(concat(reinterpretAsString(intHash64({i})), reinterpretAsString(intHash64({i} + 1000000000000))), 16))";

    /// <summary>The same installations into the SQLite store at <paramref name="path"/> (its schema, one transaction per 2,000 installations).</summary>
    public static void WriteSqlite(string path, long count)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var setup = c.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=OFF; " + SqliteSchema.Create;
            setup.ExecuteNonQuery();
        }
        using var insert = c.CreateCommand();
        // $t is bound once and used twice, so an event counts as received at the moment it
        // happened.
        insert.CommandText = "INSERT OR IGNORE INTO events(installation_id, seq, time_ms, session, name, params, received_ms) VALUES ($i, $s, $t, $e, $n, $p, $t)";
        var pi = insert.Parameters.Add("$i", SqliteType.Text);
        var ps = insert.Parameters.Add("$s", SqliteType.Integer);
        var pt = insert.Parameters.Add("$t", SqliteType.Integer);
        var pe = insert.Parameters.Add("$e", SqliteType.Text);
        var pn = insert.Parameters.Add("$n", SqliteType.Text);
        var pp = insert.Parameters.Add("$p", SqliteType.Text);
        using var prop = c.CreateCommand();
        prop.CommandText = "INSERT OR REPLACE INTO user_properties(installation_id, name, value, updated_ms) VALUES ($i, $n, $v, 1)";
        var qi = prop.Parameters.Add("$i", SqliteType.Text);
        var qn = prop.Parameters.Add("$n", SqliteType.Text);
        var qv = prop.Parameters.Add("$v", SqliteType.Text);
        SqliteTransaction? tx = null;
        for (long i = 0; i < count; i++)
        {
            // Begins a batch at 0, 2000, 4000 and so on, committing the one before. The reused
            // commands must be pointed at the new transaction, because the provider refuses a
            // command whose transaction isn't the connection's current one.
            if (i % 2000 == 0)
            {
                tx?.Commit();
                tx?.Dispose();
                tx = c.BeginTransaction();
                insert.Transaction = tx;
                prop.Transaction = tx;
            }
            var id = Id((ulong)i);
            pi.Value = id;
            pe.Value = "s" + i.ToString(CultureInfo.InvariantCulture);
            foreach (var (seq, time, name, json) in Rows((ulong)i))
            {
                ps.Value = seq;
                pt.Value = time;
                pn.Value = name;
                pp.Value = json;
                insert.ExecuteNonQuery();
            }
            qi.Value = id;
            foreach (var (name, value) in Properties((ulong)i))
            {
                qn.Value = name;
                qv.Value = value;
                prop.ExecuteNonQuery();
            }
        }
        // Commits the last batch, for example the final 500 of 4,500 installations. With a count
        // of 0 no transaction was begun and tx is still null.
        tx?.Commit();
        tx?.Dispose();
    }

    /// <summary>Installation <paramref name="i"/>'s events, as the ClickHouse statement makes them.</summary>
    public static IEnumerable<(long Seq, long TimeMs, string Name, string Json)> Rows(ulong i)
    {
        var longTable = i % 2 == 1;
        var table = longTable ? "Tamble_long" : "Tamble";
        var length = longTable ? 15 : 10;
        // Spreads the starts over the 86,400,000 ms of one day after a fixed base.
        var t0 = 1798761600000L + (long)(IntHash64(i) % 86400000);
        var level = 1;
        yield return (1, t0, "app_open", "{\"arg\":1}");
        for (var a = 0; a < Attempts; a++)
        {
            // The chance rises with the attempt, not the level: 4% for the first and 48.4% for the
            // last (40 + 12 * 37 = 484 of 1000). Each installation owns 64 hash inputs, so
            // Attempts must not exceed 64 or neighbours would share draws.
            var fail = IntHash64(i * 64 + (ulong)a) % 1000 < (ulong)(40 + 12 * a);
            // level_entry is the zero-based place in the table and wraps around: level 11 is entry
            // 0 of 10 but entry 10 of 15. The text ends with the closing brace of the object.
            var where = "\"level\":" + level.ToString(CultureInfo.InvariantCulture) + ",\"level_table\":\"" + table + "\",\"level_entry\":" + ((level - 1) % length).ToString(CultureInfo.InvariantCulture) + "}";
            // Position of the start event, with the app open at 0. For a = 2, k is 5: the start
            // has seq 6 at t0 + 150 s, the end seq 7 at t0 + 180 s.
            var k = 1 + 2 * a;
            yield return (k + 1, t0 + k * 30000L, "level_start", "{\"total_play_time\":0," + where);
            // Gives 12 to 41.999 s, independent of the fixed 30 s between events. The multipliers
            // 131 and 137 give duration and frame time separate hash inputs.
            var seconds = 12 + (IntHash64(i * 131 + (ulong)a) % 30000) / 1000.0;
            var frame = 0.0166 + (IntHash64(i * 137 + (ulong)a) % 5) * 0.0011;
            yield return (k + 2, t0 + (k + 1) * 30000L, fail ? "zv_level_fail" : "level_end",
                "{\"level_time\":" + seconds.ToString("R", CultureInfo.InvariantCulture) + ",\"avg_frame_time\":" + frame.ToString("R", CultureInfo.InvariantCulture) + ",\"total_play_time\":0," + where);
            // A failed level is repeated, so the level is always one more than the completions so
            // far.
            if (!fail)
                level++;
        }
    }

    private static IEnumerable<(string, string)> Properties(ulong i)
    {
        // The same parity test as in Rows, so the group matches the table named in the events.
        yield return ("test_group_0", i % 2 == 1 ? "LevelTable_Tamble_long" : "LevelTable_Tamble");
        yield return ("test_group_1", "");
        yield return ("test_group_2", IntHash64(i * 3) % 2 == 1 ? "Loading_on" : "Loading_off");
        yield return ("test_group_3", IntHash64(i * 5) % 2 == 1 ? "Mirror_on" : "Mirror_off");
    }

    private static string Id(ulong i)
    {
        // X16 pads with zeros to 16 digits, which the fixed slices below rely on. They form the
        // 8-4-4-4-12 UUID layout, where a literal 4 replaces digit 12 of a and a literal a
        // replaces digit 0 of b.
        var a = IntHash64(i).ToString("X16", CultureInfo.InvariantCulture);
        var b = IntHash64(i + 1000000000000).ToString("X16", CultureInfo.InvariantCulture);
        return new StringBuilder(36).Append(a, 0, 8).Append('-').Append(a, 8, 4).Append("-4").Append(a, 13, 3).Append("-a").Append(b, 1, 3).Append('-').Append(b, 4, 12).ToString().ToLowerInvariant();
    }
}
