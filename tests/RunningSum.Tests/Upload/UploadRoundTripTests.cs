/*
 * Exercises the uploader against a real collector process and compares the game's local
 * analytics.db with what the store ends up holding. The round trips run the whole game through Run
 * and Drain; the refusal, rate-limit and outage tests fill a database with AddEvents and drive an
 * EventUploader in this process, polling it with Until. IStoreReader lets the same checks read
 * SQLite or ClickHouse. Sequence numbers tie it together: a store is right when it holds each
 * expected number once, in order, and the position in the local meta table records how far the
 * upload has come.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Tests.Cli;
using RunningSum.TestServers;

namespace RunningSum.Tests.Upload;

/// <summary>
/// The upload end to end: headless games (child processes) send their analytics.db to a real collector
/// (a child process) on the embedded SQLite store or on a real clickhouse-server, and the store is read
/// back; an uploader keeps everything through a collector, or a ClickHouse behind it, that is down for a
/// while.
/// </summary>
[Collection(UploadServersCollection.Name)]
public sealed class UploadRoundTripTests
{
    /// <summary>
    /// The intervals lie between 20 ms and 1 s, so that several rounds, failed ones included, fit
    /// into a short test.
    /// </summary>
    private static readonly UploadTiming Fast = new(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(500),
        TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(20));

    /// <summary>One stored event: seq, name, UTC milliseconds and params as compact JSON.</summary>
    private readonly record struct Row(long Seq, string Name, long TimeMs, string Params);

    /// <summary>Reads back one installation's events from the store the collector writes to.</summary>
    private interface IStoreReader
    {
        Task<List<Row>> EventsAsync(string installationId);

        Task<Dictionary<string, string?>> UserPropertiesAsync(string installationId);
    }

    /// <summary>
    /// Reads the collector's database file directly while the collector may still be running, which
    /// is why Query opens it read-only.
    /// </summary>
    private sealed class SqliteStore(string path) : IStoreReader
    {
        public Task<List<Row>> EventsAsync(string installationId) =>
            Task.FromResult(Query(path, "SELECT seq, name, time_ms, params FROM events WHERE installation_id = $id ORDER BY seq", installationId,
                r => new Row(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3))));

        public Task<Dictionary<string, string?>> UserPropertiesAsync(string installationId) =>
            Task.FromResult(Query(path, "SELECT name, value FROM user_properties WHERE installation_id = $id", installationId,
                r => KeyValuePair.Create(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1))).ToDictionary());
    }

    private sealed class ClickHouseStore(ClickHouseServer server, string database) : IStoreReader
    {
        public async Task<List<Row>> EventsAsync(string installationId)
        {
            // FINAL merges away duplicates that have not been merged yet: a duplicate would show as two rows otherwise.
            var text = await server.QueryAsync("SELECT seq, name, time_ms, params FROM " + database + ".events FINAL WHERE installation_id = '" + installationId +
                                               "' ORDER BY seq FORMAT JSONCompact");
            using var json = JsonDocument.Parse(text);
            // JSONCompact gives each row as an array in the order of the SELECT list, so the
            // indexes here must follow that list. The two integer columns go through Cell because
            // they may arrive as strings.
            return json.RootElement.GetProperty("data").EnumerateArray().Select(r => new Row(
                long.Parse(Cell(r[0]), CultureInfo.InvariantCulture), r[1].GetString()!, long.Parse(Cell(r[2]), CultureInfo.InvariantCulture), r[3].GetString()!)).ToList();
        }

        public async Task<Dictionary<string, string?>> UserPropertiesAsync(string installationId)
        {
            var text = await server.QueryAsync("SELECT name, value FROM " + database + ".user_properties FINAL WHERE installation_id = '" + installationId + "' FORMAT JSONCompact");
            using var json = JsonDocument.Parse(text);
            return json.RootElement.GetProperty("data").EnumerateArray().ToDictionary(r => r[0].GetString()!, r => r[1].ValueKind == JsonValueKind.Null ? null : r[1].GetString());
        }

        // ClickHouse writes 64-bit integers as strings in JSON.
        private static string Cell(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
    }

    [Fact]
    public async Task AHeadlessGameUploadsEveryEventOnceToTheSqliteStoreAndAResendCountsAsDuplicates()
    {
        await using var collector = await CollectorProcess.StartAsync();
        await RoundTripAsync(collector, new SqliteStore(collector.SqlitePath));
    }

    [ClickHouseFact]
    public async Task AHeadlessGameUploadsEveryEventOnceToClickHouseAndAResendCountsAsDuplicates()
    {
        Requirements.RequireTool(Requirements.ClickHouseServer);
        await using var server = await ClickHouseServer.StartAsync();
        // Declared after the server, the collector is disposed first, so its store is still there
        // while it shuts down.
        await using var collector = await CollectorProcess.StartAsync(server.StoreAddress("game_upload"));
        await RoundTripAsync(collector, new ClickHouseStore(server, "game_upload"));
    }

    /// <summary>
    /// Checks a first upload, then a complete resend. Both halves finish with Drain before the
    /// store is read, because a single run may exit with events still waiting.
    /// </summary>
    private static async Task RoundTripAsync(CollectorProcess collector, IStoreReader store)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-roundtrip-").FullName;
        try
        {
            var first = Run(dir, collector, "--autoplay", "--levels", "2", "--seed", "3");
            // The id is read only after the first run, which is what puts it into the new folder's
            // database.
            var id = Meta(dir, "installation_id")!;
            var local = LocalEvents(dir);
            Assert.True(local.Count > 5, "the run wrote " + local.Count + " events");
            // The exit's last round has a second: on a loaded machine part of it may wait for the next start, none of it is lost.
            Assert.True(first.GetProperty("acknowledged").GetInt64() + first.GetProperty("waiting").GetInt64() == local.Count, "upload " + first);
            // (A batch whose answer the exit's deadline cut off is sent again on the next start and counted there as duplicates.)
            Assert.True(first.GetProperty("setAside").GetInt64() == 0, "upload " + first);
            Drain(dir, collector, first);
            await AssertStoredAsync(store, id, dir);
            // The list is read afresh because Drain's runs add events of their own. It is ordered
            // by seq, so its last entry is the number the position must have reached.
            Assert.True(LocalEvents(dir)[^1].Seq.ToString(CultureInfo.InvariantCulture) == Meta(dir, UploadOutbox.PositionKey),
                "position " + Meta(dir, UploadOutbox.PositionKey) + " after " + LocalEvents(dir).Count + " events");

            // The position is lost (as when the program died after the collector stored a batch and before it
            // kept the answer): the next run sends everything again and the store still holds each event once.
            var before = LocalEvents(dir).Count;
            SetMeta(dir, UploadOutbox.PositionKey, "0");
            var second = Run(dir, collector, "--frames", "120");
            var duplicates = second.GetProperty("duplicates").GetInt64() + Drain(dir, collector, second);
            // The second run adds events too, so the count is a lower bound: with 40 events before
            // it and 6 new ones, at least the 40 must be reported as duplicates.
            Assert.True(duplicates >= before, duplicates + " duplicates for " + before + " events sent again");
            await AssertStoredAsync(store, id, dir);
        }
        finally
        {
            // Closes connections kept in a pool, so that no handle stays open on the files about
            // to be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task AssertStoredAsync(IStoreReader store, string id, string dir)
    {
        var local = LocalEvents(dir);
        var stored = await store.EventsAsync(id);
        // Comparing the complete sequences first means a lost or doubled event fails here, and the
        // loop below can index both lists alike.
        Assert.Equal(local.Select(e => (e.Seq, e.Name)), stored.Select(e => (e.Seq, e.Name)));
        for (var i = 0; i < local.Count; i++)
        {
            // AdjustToUniversal keeps the machine's time zone out of the conversion. The store has
            // whole milliseconds, so a local time ending in .1239999 is compared as .123.
            var time = DateTime.Parse(local[i].Time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            Assert.Equal(new DateTimeOffset(time).ToUnixTimeMilliseconds(), stored[i].TimeMs);
            // Compares the parsed values, so that spacing and the order of properties, which a
            // store may change, do not count as differences.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(local[i].Params), JsonNode.Parse(stored[i].Params)),
                "event " + local[i].Seq + ": " + local[i].Params + " was stored as " + stored[i].Params);
        }
        var properties = await store.UserPropertiesAsync(id);
        var localProperties = Query(Path.Combine(dir, AnalyticsSchema.FileName), "SELECT name, value FROM user_properties", null,
            r => KeyValuePair.Create(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1))).ToDictionary();
        Assert.Equal(localProperties.OrderBy(p => p.Key), properties.OrderBy(p => p.Key));
    }

    /// <summary>
    /// Mixes two events the collector refuses into 25 good ones and starts with a token it does not
    /// know. The refused ones must not hold back those behind them.
    /// </summary>
    [Fact]
    public async Task EventsTheCollectorRefusesAreSetAsideOneByOneAndTheRestArrive()
    {
        await using var collector = await CollectorProcess.StartAsync();
        // The uploader logs into this test's own stream, not the process's that other tests read.
        using var logScope = RunningSum.Engine.Logging.Log.BeginScope();
        var dir = Directory.CreateTempSubdirectory("runningsum-refused-").FullName;
        var db = Path.Combine(dir, AnalyticsSchema.FileName);
        try
        {
            AddEvents(db, 10);
            // Three days ahead of the collector's clock, and a session that is empty: only the collector knows these are bad.
            AddEvents(db, 1, time: DateTime.UtcNow.AddDays(3));
            // The order of these calls fixes the numbers checked below: 1 to 10 are good, 11 lies
            // in the future, 12 to 21 are good, 22 has no session, and 23 to 27 are good.
            AddEvents(db, 10);
            AddEvents(db, 1, session: "");
            AddEvents(db, 5);
            // A token the collector never gave: it answers 401 and the game registers again.
            File.WriteAllText(Path.Combine(dir, CollectorTokenFile.FileName), "{\"collectorUrl\":\"" + collector.BaseAddress.AbsoluteUri + "\",\"installationId\":\"" +
                Meta(dir, "installation_id") + "\",\"token\":\"stale\"}");
            var uploader = new EventUploader(db, dir, collector.BaseAddress, () => true, Fast);
            uploader.Start();
            await Until(() => uploader.Waiting == 0 && uploader.State == "idle", "every event is sent or set aside");
            // A changed token in the file shows that the game registered again and kept the new
            // answer.
            Assert.NotEqual("stale", JsonNode.Parse(File.ReadAllText(Path.Combine(dir, CollectorTokenFile.FileName)))!["token"]!.GetValue<string>());
            uploader.Dispose();
            var stored = await new SqliteStore(collector.SqlitePath).EventsAsync(Meta(dir, "installation_id")!);
            Assert.Equal(Enumerable.Range(1, 27).Where(i => i is not (11 or 22)).Select(i => (long)i), stored.Select(r => r.Seq));
            Assert.Equal(2, uploader.SetAside);
            // The position passes over events that were set aside as well, so it ends at 27
            // although only 25 events were stored.
            Assert.Equal("27", Meta(dir, UploadOutbox.PositionKey));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task TooManyRequestsAreRetriedAfterTheirWaitAndNothingIsLost()
    {
        // With one request a second and a burst of one, a backlog that needs several requests is
        // bound to run into the limit.
        await using var collector = await CollectorProcess.StartAsync(settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1, ["burst"] = 1 });
        using var logScope = RunningSum.Engine.Logging.Log.BeginScope();
        var dir = Directory.CreateTempSubdirectory("runningsum-429-").FullName;
        var db = Path.Combine(dir, AnalyticsSchema.FileName);
        try
        {
            AddEvents(db, 1800);
            var uploader = new EventUploader(db, dir, collector.BaseAddress, () => true, Fast);
            uploader.Start();
            await Until(() => uploader.Waiting == 0 && uploader.State == "idle", "every event is acknowledged");
            uploader.Dispose();
            Assert.True(uploader.RateLimited > 0, "no 429 came back from a collector that takes one request a second");
            var stored = await new SqliteStore(collector.SqlitePath).EventsAsync(Meta(dir, "installation_id")!);
            // Comparing with the full run of 1 to 1800 rules out a lost event, a doubled one and
            // one set aside because of a 429.
            Assert.Equal(Enumerable.Range(1, 1800).Select(i => (long)i), stored.Select(r => r.Seq));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task ACollectorThatIsKilledAndComesBackLosesNothing()
    {
        await using var collector = await CollectorProcess.StartAsync();
        // The store path and the address are taken before the outage and used after it, so the
        // restarted collector must come back with both unchanged.
        await OutageAsync(new SqliteStore(collector.SqlitePath), collector.BaseAddress,
            () => { collector.Kill(); return Task.CompletedTask; }, () => collector.RestartAsync());
    }

    [ClickHouseFact]
    public async Task AClickHouseThatIsDownForAWhileLosesNothing()
    {
        Requirements.RequireTool(Requirements.ClickHouseServer);
        await using var server = await ClickHouseServer.StartAsync();
        await using var collector = await CollectorProcess.StartAsync(server.StoreAddress("game_outage"));
        // Here only the database behind the collector stops. The collector keeps running, so the
        // uploader meets a failing store rather than a closed connection.
        await OutageAsync(new ClickHouseStore(server, "game_outage"), collector.BaseAddress, server.StopAsync, server.RestartAsync);
    }

    /// <summary>
    /// An uploader sends events that a side thread keeps adding; the collector's side goes down and comes back
    /// after some failed rounds; afterwards every event is in the store exactly once.
    /// </summary>
    private static async Task OutageAsync(IStoreReader store, Uri collector, Func<Task> down, Func<Task> up)
    {
        using var logScope = RunningSum.Engine.Logging.Log.BeginScope();
        var dir = Directory.CreateTempSubdirectory("runningsum-outage-").FullName;
        var db = Path.Combine(dir, AnalyticsSchema.FileName);
        try
        {
            AddEvents(db, 1500);
            var uploader = new EventUploader(db, dir, collector, () => true, Fast);
            uploader.Start();
            using var stopFeeding = new CancellationTokenSource();
            // Adds 25 events about every 20 ms over its own connections, so the uploader reads the
            // database while it grows, before, during and after the outage.
            var feeder = Task.Run(async () =>
            {
                while (!stopFeeding.IsCancellationRequested)
                {
                    AddEvents(db, 25);
                    await Task.Delay(20);
                }
            });
            // Waiting for a first acknowledgement puts the outage in the middle of an upload that
            // is known to work.
            await Until(() => uploader.Acknowledged > 0, "the first batches are stored");
            await down();
            var roundsAtOutage = uploader.Rounds;
            // The count is taken after the stop: if it stood at 7, the wait lasts until at least
            // 10 rounds are done and the uploader reports that it is backing off.
            await Until(() => uploader.Rounds >= roundsAtOutage + 3 && uploader.State == "backing off", "a few rounds failed");
            await up();
            await Task.Delay(300);
            stopFeeding.Cancel();
            // The feeder has to finish before the events are counted, or the total could still
            // grow. Awaiting it also brings any exception from it into the test.
            await feeder;
            var total = LocalEvents(dir).Count;
            await Until(() => uploader.Waiting == 0 && uploader.State == "idle", "every event is acknowledged");
            uploader.Dispose();
            var id = Meta(dir, "installation_id")!;
            var stored = await store.EventsAsync(id);
            Assert.Equal(Enumerable.Range(1, total).Select(i => (long)i), stored.Select(r => r.Seq));
            Assert.Equal(0, uploader.SetAside);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Polls the condition every 20 ms and fails the test with the given text after two minutes, so
    /// a hang names the step it happened in.
    /// </summary>
    private static async Task Until(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Only a hang stops the wait: the machine is shared.
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), "timed out waiting until " + what);
            await Task.Delay(20);
        }
    }

    /// <summary>Short runs until nothing waits (at most five); returns the duplicates they met.</summary>
    private static long Drain(string dir, CollectorProcess collector, JsonElement upload)
    {
        // Only the runs started here are counted; a caller that also wants the duplicates of the
        // run it passes in adds them itself. If nothing waits at the start, no run is made and the
        // result is 0.
        var duplicates = 0L;
        for (var i = 0; i < 5 && upload.GetProperty("waiting").GetInt64() > 0; i++)
        {
            upload = Run(dir, collector, "--frames", "120");
            duplicates += upload.GetProperty("duplicates").GetInt64();
        }
        Assert.True(upload.GetProperty("waiting").GetInt64() == 0, "still waiting after five runs: " + upload);
        return duplicates;
    }

    /// <summary>Runs the game headless with the collector; returns the report's upload figures.</summary>
    private static JsonElement Run(string dir, CollectorProcess collector, params string[] args)
    {
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = ProgramRunner.Run(["--headless", "--data-dir", dir, "--report", report, "--collector", collector.BaseAddress.AbsoluteUri, .. args]);
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // The clone outlives the JsonDocument, which is disposed when this method returns.
        var upload = json.RootElement.GetProperty("upload").Clone();
        // "rror" matches both "Error" and "error" without ignoring case throughout. It only picks
        // the lines shown on failure; the verdict comes from the report's count.
        Assert.True(json.RootElement.GetProperty("loggedErrors").GetInt32() == 0,
            "logged errors: " + string.Join("\n", File.ReadLines(Path.Combine(dir, "log.txt")).Where(l => l.Contains("rror", StringComparison.Ordinal)).TakeLast(5)));
        return upload;
    }

    /// <summary>
    /// Holds the time as the text the game stored, whereas Row has milliseconds; AssertStoredAsync
    /// converts between them.
    /// </summary>
    private readonly record struct LocalEvent(long Seq, string Name, string Time, string Params);

    private static List<LocalEvent> LocalEvents(string dir) =>
        Query(Path.Combine(dir, AnalyticsSchema.FileName), "SELECT seq, name, utc_time, params FROM events ORDER BY seq", null,
            r => new LocalEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));

    /// <summary>
    /// Inserts the events in one transaction and leaves seq to the database, which the tests expect
    /// to count up from 1 in a new file. Without a given time, each row gets the current one.
    /// </summary>
    private static void AddEvents(string db, int count, DateTime? time = null, string session = "outage")
    {
        using var c = AnalyticsSchema.Open(db, DateTime.UtcNow);
        using var t = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.Transaction = t;
        insert.CommandText = "INSERT INTO events(utc_time, session, name, params) VALUES ($t, $s, 'level_end', '{\"level_time\":12.5,\"index\":3}');";
        var pTime = insert.Parameters.Add("$t", SqliteType.Text);
        insert.Parameters.AddWithValue("$s", session);
        for (var i = 0; i < count; i++)
        {
            pTime.Value = (time ?? DateTime.UtcNow).ToString("o", CultureInfo.InvariantCulture);
            insert.ExecuteNonQuery();
        }
        t.Commit();
    }

    /// <summary>
    /// The key is bound as $id because that is the one parameter Query knows. A missing key gives
    /// null, while two rows with the same key would throw.
    /// </summary>
    private static string? Meta(string dir, string key) =>
        Query(Path.Combine(dir, AnalyticsSchema.FileName), "SELECT value FROM meta WHERE key = $id", key, r => r.GetString(0)).SingleOrDefault();

    private static void SetMeta(string dir, string key, string value)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(dir, AnalyticsSchema.FileName) + ";Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE meta SET value = $v WHERE key = $k;";
        command.Parameters.AddWithValue("$k", key);
        command.Parameters.AddWithValue("$v", value);
        // The statement updates and does not insert, so a key that is not there yet fails here
        // instead of passing unnoticed.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Runs one SELECT and copies each row through the callback into a list, since the reader is
    /// closed on return. Read-only mode means a missing file raises an error rather than being
    /// created empty.
    /// </summary>
    private static List<T> Query<T>(string path, string sql, string? id, Func<SqliteDataReader, T> read)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        if (id is not null)
            command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }
}

/// <summary>
/// The round trips start collectors, ClickHouse servers and games: they run on their own, so that the timing
/// of the suite's other process tests (kills at random moments, real drags) is not theirs to share.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UploadServersCollection
{
    /// <summary>
    /// Both the definition above and the Collection attribute on UploadRoundTripTests use this
    /// constant; the match is what applies the setting against parallel runs to that class.
    /// </summary>
    public const string Name = "Upload servers";
}
