/*
 * Runs SqliteAnalyticsService against real database files and reads the stored rows back through a
 * separate connection. Check starts the opening of the database and pumps the main-thread queue
 * until the status arrives; events may be logged before or after that, and Flush waits for them to
 * be written. The tests then compare the service's counters, the rows returned by Query and the
 * collected log lines. Covered are normal storage, a database locked by another connection, files
 * that cannot be opened and a queue that overflows.
 */
using Microsoft.Data.Sqlite;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Analytics;

public sealed class SqliteAnalyticsServiceTests : IDisposable
{
    private readonly LogScope _logScope;
    private readonly MainThreadQueue _main = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "analytics-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private readonly LogHandler _onLog;

    public SqliteAnalyticsServiceTests()
    {
        // The constructor runs before the test's own log scope opens: it opens one for the test.
        _logScope = Log.BeginScope();
        Directory.CreateDirectory(_folder);
        _onLog = (text, _, level) => _lines.Add(level + ": " + text);
        Log.MessageReceived += _onLog;
    }

    private string DbPath => Path.Combine(_folder, AnalyticsSchema.FileName);

    /// <summary>
    /// Returns the status of the dependency check. The answer comes through the main-thread queue,
    /// which nothing else pumps here, so waiting without RunPending would end in the
    /// TimeoutException.
    /// </summary>
    private DependencyStatus Check(SqliteAnalyticsService service)
    {
        // Null means that no answer has come yet, which keeps a time-out apart from every real
        // status.
        DependencyStatus? status = null;
        service.CheckAndFixDependenciesAsync(s => status = s);
        BackgroundWork.WaitUntil(() => status is not null, () =>
        {
            _main.RunPending();
            Log.FlushPending();
        });
        return status ?? throw new TimeoutException("the check did not answer");
    }

    /// <summary>
    /// Returns the rows as text, formatted with the invariant culture so that expected values do
    /// not depend on the machine; a NULL column becomes empty text.
    /// </summary>
    private List<string[]> Query(string sql)
    {
        // Read-only mode keeps a query from creating a missing database, and without pooling the
        // file handle is released as soon as the connection is disposed.
        using var c = new SqliteConnection("Data Source=" + DbPath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string[]>();
        while (reader.Read())
            rows.Add(Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!).ToArray());
        return rows;
    }

    /// <summary>
    /// In the first row the lock ends after 2.5 seconds, well within the patience of 20, so 13
    /// events are written and 0 fail. In the second the lock is not released and the patience of 1
    /// second runs out, so 0 are written and 13 fail.
    /// </summary>
    [Theory]
    [InlineData(2.5, 20, 13)] // a lock that outlasts one attempt and ends: the batch is retried and written
    [InlineData(-1, 1, 0)] // a lock held throughout: nothing is written, and the log says how much was lost
    public void EventsMeetingALockedDatabaseAreRetriedWhileTheLockLastsThenCountedAndLoggedWithTheTrueCount(double lockSeconds, double patience, int written)
    {
        // Creates the database and its tables before the lock is taken, so that the service under
        // test finds them in place.
        using (var first = new SqliteAnalyticsService(DbPath, _main))
            Assert.Equal(DependencyStatus.Available, Check(first));
        using var other = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // In WAL mode this transaction shuts out other writers but not readers, which is why
            // the check below can still answer Available.
            begin.CommandText = "BEGIN EXCLUSIVE; INSERT INTO meta(key, value) VALUES ('held', 'by another process');";
            begin.ExecuteNonQuery();
        }
        // The commit needs a thread of its own because the test thread is blocked in Flush while
        // the lock should end. A negative time leaves the transaction open until the connection is
        // disposed at the end of the test.
        var release = new Thread(() =>
        {
            if (lockSeconds < 0)
                return;
            Thread.Sleep(TimeSpan.FromSeconds(lockSeconds));
            using var commit = other.CreateCommand();
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        });
        release.Start();

        using (var service = new SqliteAnalyticsService(DbPath, _main) { LockPatience = TimeSpan.FromSeconds(patience) })
        {
            Assert.Equal(DependencyStatus.Available, Check(service));
            // This is the "1 user properties" of the error text expected below.
            service.SetUserProperty("test_group_0", "LevelTable_Tamble");
            for (var i = 0; i < 13; i++)
                service.LogEvent("level_start");
            // The result is not asserted because the two rows end differently; the counters below
            // tell them apart.
            service.Flush(TimeSpan.FromSeconds(30));
            // The thread must be done with the connection before the test disposes it.
            release.Join();

            Assert.Equal(written, service.EventsWritten);
            // An event counts either as written or as failed, so the two numbers add up to 13.
            Assert.Equal(13 - written, service.EventsFailed);
        }
        var errors = _lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();
        if (written == 13)
        {
            Assert.Empty(errors);
        }
        else
        {
            // The loss of the whole batch is one line with totals, not a line per event.
            var error = Assert.Single(errors);
            Assert.StartsWith("Error: Analytics: 13 events and 1 user properties could not be written to analytics.db (", error);
        }
    }

    [Fact]
    public void EventsQueuedBeforeAndAfterOpeningAreStoredInOrderWithTheirParametersAndSession()
    {
        using (var service = new SqliteAnalyticsService(DbPath, _main))
        {
            // Logged before the database is opened, so it has to wait in the queue and still be
            // stored first.
            service.LogEvent("level_start", [AnalyticsParameter.Of("total_play_time", 1.25)]);
            Assert.Equal(DependencyStatus.Available, Check(service));
            service.SetUserProperty("test_group_3", "Mirror_on");
            service.LogEvent("zv_exception", [AnalyticsParameter.Of("message", "a \"quoted\" text"), AnalyticsParameter.Of("trace1", "at x")]);
            service.LogEvent("app_open", [AnalyticsParameter.Of("arg", 1500L)]);
            service.LogEvent("zv_store_review");
            // A second value for the same name replaces the first, so one row with "Mirror_off" is
            // expected at the end.
            service.SetUserProperty("test_group_3", "Mirror_off");
            Assert.True(service.Flush(BackgroundWork.HangDeadline));
            // The two property changes are not part of this count.
            Assert.Equal(4, service.EventsWritten);
        }

        var rows = Query("select name, params, session, utc_time from events order by seq");
        Assert.Equal(["level_start", "zv_exception", "app_open", "zv_store_review"], rows.Select(r => r[0]));
        Assert.Equal("{\"total_play_time\":1.25}", rows[0][1]);
        Assert.Equal("{\"message\":\"a \\u0022quoted\\u0022 text\",\"trace1\":\"at x\"}", rows[1][1]);
        // An event without parameters is stored as an empty object, not as NULL.
        Assert.Equal("{}", rows[3][1]);
        // The event queued before opening belongs to the same session as the three logged
        // afterwards.
        Assert.Single(rows.Select(r => r[2]).Distinct());
        // The round-trip format carries the time zone mark, so a time stored as local would parse
        // with another Kind and fail here.
        Assert.True(DateTime.TryParseExact(rows[0][3], "o", null, System.Globalization.DateTimeStyles.RoundtripKind, out var t) && t.Kind == DateTimeKind.Utc);
        Assert.Equal([["test_group_3", "Mirror_off"]], Query("select name, value from user_properties"));
    }

    [Fact]
    public void TheDatabaseIsWalAtSchemaVersionOneWithAnInstallationIdKeptAcrossRuns()
    {
        // Stands for one run of the game: it opens the service, reads the id while the service is
        // still open, and disposes it. The second call therefore meets the database the first one
        // left.
        string Id()
        {
            using var service = new SqliteAnalyticsService(DbPath, _main);
            Assert.Equal(DependencyStatus.Available, Check(service));
            return Query("select value from meta where key = 'installation_id'")[0][0];
        }

        var first = Id();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, Id());
        // Both the WAL mode and the schema version are kept in the database file, so a separate
        // connection can read them after the service has closed.
        Assert.Equal("wal", Query("pragma journal_mode")[0][0]);
        Assert.Equal("1", Query("pragma user_version")[0][0]);
        Assert.Equal(["attribution", "events", "meta", "user_properties"],
            Query("select name from sqlite_master where type = 'table' and name not like 'sqlite_%' order by name").Select(r => r[0]));
    }

    /// <summary>
    /// A file that can be reached but not used is StoreUnreadable; a path on which no file can be
    /// opened is StoreInaccessible.
    /// </summary>
    [Theory]
    [InlineData("garbage", DependencyStatus.StoreUnreadable)]
    [InlineData("newer", DependencyStatus.StoreUnreadable)]
    [InlineData("under a file", DependencyStatus.StoreInaccessible)]
    public void ADatabaseThatCannotBeOpenedFailsTheCheckAndIsLeftAsItWas(string kind, DependencyStatus expected)
    {
        var path = DbPath;
        switch (kind)
        {
            case "garbage":
                // The bytes run 0, 37, 74, 111 and so on, wrapping at 256, so the file does not
                // begin with the SQLite header.
                File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "newer":
                using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A valid database whose version 9 is above the schema version 1 that the
                    // service writes.
                    cmd.CommandText = "pragma user_version = 9;";
                    cmd.ExecuteNonQuery();
                }
                break;
            default:
                File.WriteAllText(Path.Combine(_folder, "plain"), "a file, not a folder");
                // The path runs through a plain file as if it were a folder, so nothing can be
                // created there.
                path = Path.Combine(_folder, "plain", AnalyticsSchema.FileName);
                break;
        }
        // Null in the case where no file exists; the comparison at the end is then skipped.
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        using var service = new SqliteAnalyticsService(path, _main);
        Assert.Equal(expected, Check(service));
        // Logging after a failed check must not throw, and the event must not reach the file.
        service.LogEvent("zv_level_fail");

        Assert.Contains(_lines, l => l.StartsWith("Error: Analytics: cannot open ", StringComparison.Ordinal));
        Assert.Equal(0, service.EventsWritten);
        // The refused file must be byte for byte the same: not replaced, upgraded or repaired.
        if (before is not null)
            Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFullQueueDropsTheOldestWithOneWarning()
    {
        // Nothing leaves the queue until the check opens the database, so ten events meet four
        // places: e0 to e5 are dropped, which makes 6, and e6 to e9 remain.
        using var service = new SqliteAnalyticsService(DbPath, _main, capacity: 4);
        for (var i = 0; i < 10; i++)
            service.LogEvent("e" + i);
        Log.FlushPending();

        Assert.Equal(DependencyStatus.Available, Check(service));
        Assert.True(service.Flush(BackgroundWork.HangDeadline));

        Assert.Equal(6, service.EventsDropped);
        Assert.Equal(["e6", "e7", "e8", "e9"], Query("select name from events order by seq").Select(r => r[0]));
        // Six drops give one warning, so a long overflow does not flood the log.
        Assert.Single(_lines, l => l.Contains("the event queue is full"));
    }

    [Fact]
    public void ANonFiniteNumberIsStoredAsItsText()
    {
        // JSON has no number for NaN, so it becomes a string, while the finite -3 stays a number.
        Assert.Equal("{\"x\":\"NaN\",\"y\":-3}", SqliteAnalyticsService.ParametersJson([AnalyticsParameter.Of("x", double.NaN), AnalyticsParameter.Of("y", -3L)]));
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        _logScope.Dispose();
        // Pooled connections keep the database file open, which can block deleting the folder, so
        // they are closed first.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
