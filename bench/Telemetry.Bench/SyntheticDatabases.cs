/*
 * Generates one folder with one SQLite file per installation, as input for timing the telemetry
 * report. Write runs WriteOne in parallel, and the workers share nothing: each has its own folder,
 * connection and Random. WriteOne creates the tables, then simulates a player's attempts in a
 * single transaction, passing each event through a local function that advances a shared clock.
 * The order of the random draws is part of the data, so an added or moved draw changes everything
 * drawn after it for that installation.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace RunningSum.Tools.Telemetry.Bench;

/// <summary>
/// Writes analytics databases of made-up installations with the game's schema: drawn A/B groups, levels
/// whose failure chance rises with the level number, render-quality steps, interstitials and revenue.
/// Seeded, so every benchmark run reads the same data.
/// </summary>
public static class SyntheticDatabases
{
    public static void Write(string root, int count, int seed)
    {
        Directory.CreateDirectory(root);
        // The seed depends on the index and not on the thread, so scheduling can't change the
        // draws: with seed 13, installation 5 is written to i00005 from Random(1300044). Half the
        // processors are used, but at least one.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
            WriteOne(Path.Combine(root, "i" + i.ToString("D5", CultureInfo.InvariantCulture)), new Random(seed * 100_003 + i)));
    }

    private static void WriteOne(string folder, Random random)
    {
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file, so the folder can be
        // deleted afterwards.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "analytics.db"), Pooling = false }.ToString());
        c.Open();
        // Runs before the transaction begins, because SQLite can't switch to WAL inside one.
        Exec(c, "PRAGMA journal_mode=WAL;" +
                "CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);" +
                "CREATE TABLE events(seq INTEGER PRIMARY KEY AUTOINCREMENT, utc_time TEXT NOT NULL, session TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL);" +
                "CREATE TABLE user_properties(name TEXT PRIMARY KEY, value TEXT, utc_time TEXT NOT NULL);" +
                "CREATE TABLE attribution(seq INTEGER PRIMARY KEY AUTOINCREMENT, utc_time TEXT NOT NULL, session TEXT NOT NULL, kind TEXT NOT NULL, name TEXT, params TEXT NOT NULL);" +
                "PRAGMA user_version = 1");
        // Commands created from here on take this transaction from the connection. A single commit
        // for the whole installation avoids one disk sync per event.
        using var tx = c.BeginTransaction();
        // Starts 0 to 99,999 minutes (about 69 days) after the base date, which spreads
        // installations over many days.
        var time = new DateTime(2026, 11, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(random.Next(100_000));
        // Guids don't come from the seeded generator, so installation and session ids differ each
        // time the data is written, while the draws repeat.
        Insert(c, "INSERT INTO meta VALUES ('installation_id', $a), ('created_utc', $b)", Guid.NewGuid().ToString(), time.ToString("o", CultureInfo.InvariantCulture));
        // Used twice: for the A/B group stored below and for the steeper failure chance in the
        // loop, so the two groups differ measurably.
        var longTable = random.Next(2) == 1;
        Insert(c, "INSERT INTO user_properties VALUES ('test_group_0', $a, $b)", longTable ? "LevelTable_Tamble_long" : "LevelTable_Tamble", time.ToString("o", CultureInfo.InvariantCulture));
        Insert(c, "INSERT INTO user_properties VALUES ('test_group_1', '', $a)", time.ToString("o", CultureInfo.InvariantCulture));
        Insert(c, "INSERT INTO user_properties VALUES ('test_group_2', $a, $b)", random.Next(2) == 1 ? "Loading_on" : "Loading_off", time.ToString("o", CultureInfo.InvariantCulture));
        Insert(c, "INSERT INTO user_properties VALUES ('test_group_3', $a, $b)", random.Next(2) == 1 ? "Mirror_on" : "Mirror_off", time.ToString("o", CultureInfo.InvariantCulture));

        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO events(utc_time, session, name, params) VALUES ($t, $s, $n, $p)";
        var pt = insert.Parameters.Add("$t", SqliteType.Text);
        var ps = insert.Parameters.Add("$s", SqliteType.Text);
        var pn = insert.Parameters.Add("$n", SqliteType.Text);
        var pp = insert.Parameters.Add("$p", SqliteType.Text);
        // Moves the clock one second before each insert, so event times strictly increase. The
        // session is whatever ps.Value holds, so it must be set before the first call and again
        // whenever the session changes.
        void Event(string name, string json)
        {
            time = time.AddSeconds(1);
            pt.Value = time.ToString("o", CultureInfo.InvariantCulture);
            pn.Value = name;
            pp.Value = json;
            insert.ExecuteNonQuery();
        }

        var session = Guid.NewGuid().ToString();
        ps.Value = session;
        Event("app_open", "{\"arg\":" + random.Next(300, 900) + "}");
        // The player makes at most 3 to 40 attempts and gives up earlier after 2 to 4 failures in
        // a row.
        var budget = random.Next(3, 41);
        var patience = random.Next(2, 5);
        double play = 0;
        var level = 1;
        var streak = 0;
        for (var played = 0; played < budget && streak < patience; played++)
        {
            // About one attempt in eight opens a new session. This can happen before the first
            // attempt too, which leaves the first session with only its app_open.
            if (random.Next(8) == 0)
            {
                session = Guid.NewGuid().ToString();
                ps.Value = session;
                Event("app_open", "{\"arg\":" + random.Next(300, 900) + "}");
            }
            Event("level_start", string.Create(CultureInfo.InvariantCulture, $"{{\"total_play_time\":{play:R}}}"));
            // At level 1 the chance is 0.032 with the long table and 0.03 with the other. With at
            // most 40 attempts the highest level played is 40, giving 0.50 and 0.42, so the 0.6
            // cap acts only if the budget grows.
            var failChance = Math.Min(0.6, 0.02 + level * (longTable ? 0.012 : 0.01));
            var failed = random.NextDouble() < failChance;
            // Failed attempts last 3 to 23 s, completed ones 20 to 40 s.
            var t = failed ? 3 + random.NextDouble() * 20 : 20 + random.NextDouble() * 20;
            var frame = 0.0167 + random.NextDouble() * 0.004;
            // Added between the two events, so level_start carries the play time before the
            // attempt and the end event the time including it.
            play += t;
            Event(failed ? "zv_level_fail" : "level_end", string.Create(CultureInfo.InvariantCulture, $"{{\"level_time\":{t:R},\"avg_frame_time\":{frame:R},\"total_play_time\":{play:R}}}"));
            if (random.Next(10) == 0)
                Event("zv_render_quality", "{\"fps\":58.1,\"old_scale\":0.5,\"new_scale\":0.55,\"old_msaa\":1,\"new_msaa\":1,\"old_preset\":\"Medium\",\"new_preset\":\"Medium\"}");
            // Only completed levels can show an interstitial, about one in three. Both events
            // carry the same revenue amount.
            if (!failed && random.Next(3) == 0)
            {
                var revenue = random.NextDouble() * 0.02;
                Event("zv_revenue", string.Create(CultureInfo.InvariantCulture, $"{{\"placement\":\"interstitial\",\"revenue\":{revenue:R}}}"));
                Event("zv_ad_hidden", string.Create(CultureInfo.InvariantCulture, $"{{\"placement\":\"interstitial\",\"revenue\":{revenue:R},\"click\":0,\"duration\":5.2,\"network\":\"sim\",\"creative\":\"c1\",\"play_time\":{play:R}}}"));
            }
            // A failed level is played again; a completed one resets the streak and moves on.
            if (failed)
                streak++;
            else
            {
                streak = 0;
                level++;
            }
        }
        tx.Commit();
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Binds values by position to $a, $b and so on, so the SQL must use these names in the order
    /// of the arguments: the second value becomes $b.
    /// </summary>
    private static void Insert(SqliteConnection c, string sql, params string[] values)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
            command.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        command.ExecuteNonQuery();
    }
}
