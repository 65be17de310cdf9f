using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Analytics;

namespace RunningSum.Game.Tests.Platform.Upload;

/// <summary>The uploader against a scripted collector: order, batches, resends, refusals, back-off, permission and exit.</summary>
public sealed class EventUploaderTests : IDisposable
{
    private static readonly UploadTiming Fast = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(200),
        TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(10));

    private readonly LogScope _logScope;
    private readonly string _folder = Directory.CreateTempSubdirectory("runningsum-upload-").FullName;
    private readonly FakeCollector _collector = new();
    private readonly List<string> _lines = new();
    private readonly LogHandler _onLog;

    public EventUploaderTests()
    {
        _logScope = Log.BeginScope();
        _onLog = (text, _, level) =>
        {
            lock (_lines)
                _lines.Add(level + ": " + text);
        };
        Log.MessageReceived += _onLog;
    }

    private string DbPath => Path.Combine(_folder, AnalyticsSchema.FileName);

    public void Dispose()
    {
        _collector.Dispose();
        Log.MessageReceived -= _onLog;
        _logScope.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Adds <paramref name="count"/> events as the analytics writer stores them; returns the installation id.</summary>
    private string AddEvents(int count, string name = "level_start", string parameters = "{\"level\":3,\"level_name\":\"Tamble\"}", string? time = null)
    {
        using var c = AnalyticsSchema.Open(DbPath, DateTime.UtcNow);
        using (var t = c.BeginTransaction())
        {
            using var insert = c.CreateCommand();
            insert.Transaction = t;
            insert.CommandText = "INSERT INTO events(utc_time, session, name, params) VALUES ($t, 'session-1', $n, $p);";
            var pTime = insert.Parameters.Add("$t", SqliteType.Text);
            insert.Parameters.AddWithValue("$n", name);
            insert.Parameters.AddWithValue("$p", parameters);
            for (var i = 0; i < count; i++)
            {
                pTime.Value = time ?? DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
                insert.ExecuteNonQuery();
            }
            using var property = c.CreateCommand();
            property.Transaction = t;
            property.CommandText = "INSERT OR REPLACE INTO user_properties(name, value, utc_time) VALUES ('test_group_0', 'LevelTable_Tamble', '2027-01-01T00:00:00Z');";
            property.ExecuteNonQuery();
            t.Commit();
        }
        using var id = c.CreateCommand();
        id.CommandText = "SELECT value FROM meta WHERE key = 'installation_id';";
        return (string)id.ExecuteScalar()!;
    }

    private long StoredPosition()
    {
        using var c = AnalyticsSchema.Open(DbPath, DateTime.UtcNow);
        using var command = c.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = 'upload_acked_seq';";
        return command.ExecuteScalar() is string s ? long.Parse(s, CultureInfo.InvariantCulture) : 0;
    }

    private EventUploader Start(Func<bool>? permitted = null, long cap = EventUploader.DefaultCap, UploadTiming? timing = null)
    {
        var uploader = new EventUploader(DbPath, _folder, _collector.Url, permitted ?? (() => true), timing ?? Fast, cap);
        uploader.Start();
        return uploader;
    }

    private static void Until(Func<bool> done, string what)
    {
        Assert.True(BackgroundWork.WaitUntil(done, Log.FlushPending), "timed out waiting until " + what);
    }

    private List<string> Lines(string level)
    {
        Log.FlushPending();
        lock (_lines)
            return _lines.Where(l => l.StartsWith(level + ":", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void EveryEventIsStoredOnceInOrderInBatchesOf500AndTheNextStartResumesWithoutRegisteringAgain()
    {
        var id = AddEvents(1234);
        using (var uploader = Start())
        {
            Until(() => _collector.StoredFor(id).Count == 1234, "every event is stored");
            Until(() => uploader.Waiting == 0, "nothing waits");
            Assert.Equal(1234, uploader.Acknowledged);
            Assert.Equal(0, uploader.Duplicates);
        }
        Assert.Equal([500, 500, 234], _collector.Batches.Select(b => b.Seqs.Count));
        var all = _collector.Batches.SelectMany(b => b.Seqs).ToList();
        Assert.Equal(Enumerable.Range(1, 1234).Select(i => (long)i), all);
        Assert.All(_collector.Batches, b =>
        {
            Assert.Equal("gzip", b.ContentEncoding);
            Assert.Equal("Bearer " + FakeCollector.Token(id), b.Authorization);
            Assert.Equal("LevelTable_Tamble", b.Root.GetProperty("userProperties").GetProperty("test_group_0").GetString());
        });
        var first = _collector.StoredEvents[1];
        Assert.Equal("level_start", first.GetProperty("name").GetString());
        Assert.Equal("session-1", first.GetProperty("session").GetString());
        Assert.Equal(3, first.GetProperty("params").GetProperty("level").GetInt64());
        Assert.EndsWith("Z", first.GetProperty("time").GetString());
        Assert.Equal(1234, StoredPosition());

        // The token is kept for the owner only; the next run registers no more and sends only what is new.
        var tokenFile = Path.Combine(_folder, CollectorTokenFile.FileName);
        Assert.True(File.Exists(tokenFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        Assert.DoesNotContain(Lines("Info").Concat(Lines("Warning")).Concat(Lines("Error")), l => l.Contains(FakeCollector.Token(id), StringComparison.Ordinal));
        AddEvents(3);
        using (var uploader = Start())
            Until(() => _collector.StoredFor(id).Count == 1237, "the new events are stored");
        Assert.Equal(1, _collector.Registrations);
        Assert.Equal(1234 + 3, _collector.Batches.Sum(b => b.Seqs.Count));
    }

    [Fact]
    public void ABatchWhoseAnswerWasLostIsSentAgainAndCountedAsDuplicates()
    {
        var id = AddEvents(30);
        // Stored, but the answer never arrives in a usable form: the game cannot know, so it sends again.
        _collector.Then(new FakeCollector.Reply(503, "{\"title\":\"lost\"}", Store: true));
        using var uploader = Start();
        Until(() => uploader.Acknowledged == 30, "the resend is acknowledged");
        Assert.Equal(30, uploader.Duplicates);
        Assert.Equal(60, uploader.Sent);
        Assert.Equal(30, _collector.StoredFor(id).Count);
        Assert.Single(Lines("Warning"), l => l.Contains("503", StringComparison.Ordinal));
    }

    [Fact]
    public void ACollectorThatIsDownForAWhileLosesNothingAndIsRetriedWithBackOff()
    {
        var id = AddEvents(40);
        var down = new FakeCollector.Reply(503, "{\"title\":\"store unavailable\",\"status\":503}");
        for (var i = 0; i < 5; i++)
            _collector.Then(down);
        using var uploader = Start();
        Until(() => _collector.StoredFor(id).Count == 40, "every event is stored after the outage");
        Assert.Equal(6, _collector.BatchCount);
        Until(() => StoredPosition() == 40, "the position passes every event");
        Assert.Equal(0, uploader.SetAside);
        Assert.Single(Lines("Warning"), l => l.Contains("503", StringComparison.Ordinal));
        Assert.Single(Lines("Info"), l => l.Contains("takes events again", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreachableCollectorKeepsEverythingWaitingAndAnExitDoesNotHang()
    {
        AddEvents(10);
        var closed = new Uri("http://127.0.0.1:1/");
        var uploader = new EventUploader(DbPath, _folder, closed, () => true, Fast);
        uploader.Start();
        Until(() => uploader.Rounds >= 3, "a few rounds failed");
        uploader.Dispose();
        Assert.Equal(10, uploader.Waiting);
        Assert.Equal(0, StoredPosition());
    }

    [Fact]
    public void AHangingCollectorDoesNotHoldTheExitLongerThanItsBudget()
    {
        AddEvents(10);
        _collector.Hang = true;
        var uploader = Start(timing: Fast with { Interval = TimeSpan.FromHours(1) });
        Until(() => _collector.BatchCount >= 0 && uploader.State == "uploading", "a round is under way");
        var clock = Stopwatch.StartNew();
        uploader.Dispose();
        // The budget is one second; the margin is for a loaded machine, far below the request's own 30 s timeout.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the exit took " + clock.Elapsed);
        Assert.Equal(0, StoredPosition());
    }

    [Fact]
    public void TooManyRequestsWaitsForRetryAfter()
    {
        var id = AddEvents(5);
        _collector.Then(new FakeCollector.Reply(429, "{\"title\":\"slow down\"}", RetryAfter: 1));
        using var uploader = Start();
        var clock = Stopwatch.StartNew();
        Until(() => _collector.StoredFor(id).Count == 5, "the events are stored after the wait");
        // The back-off of this test's timing is at most 0.2 s: only Retry-After makes the second try wait a second.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.9), "sent again after " + clock.Elapsed);
        Assert.Equal(2, _collector.BatchCount);
    }

    [Fact]
    public void ABatchRefusedForANamedEventSendsTheOnesBeforeItThenSetsItAsideAndGoesOn()
    {
        var id = AddEvents(20);
        // The collector refuses the event at index 7 (seq 8) wherever it stands in a batch.
        Func<FakeCollector.Batch?, FakeCollector.Reply?> refuseSeq8 = b =>
        {
            var index = b!.Seqs.IndexOf(8);
            return index < 0 ? null : new FakeCollector.Reply(400, "{\"title\":\"bad event\",\"status\":400,\"detail\":\"time too far ahead\",\"eventIndex\":" + index + ",\"field\":\"time\"}");
        };
        for (var i = 0; i < 3; i++)
            _collector.Then(refuseSeq8);
        using var uploader = Start();
        Until(() => _collector.StoredFor(id).Count == 19, "all but the refused event are stored");
        Assert.DoesNotContain(8L, _collector.StoredFor(id));
        Assert.Equal(1, uploader.SetAside);
        Until(() => StoredPosition() == 20, "the position passes the set-aside event");
        var error = Assert.Single(Lines("Error"));
        Assert.Contains("event 8", error, StringComparison.Ordinal);
        Assert.Contains("time", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AWrongTokenRegistersAgainOnce()
    {
        var id = AddEvents(5);
        File.WriteAllText(Path.Combine(_folder, CollectorTokenFile.FileName),
            "{\"collectorUrl\":\"" + _collector.Url.AbsoluteUri + "\",\"installationId\":\"" + id + "\",\"token\":\"stale\"}");
        using var uploader = Start();
        Until(() => _collector.StoredFor(id).Count == 5, "the events are stored with the new token");
        Assert.Equal(1, _collector.Registrations);
        Assert.Equal(["Bearer stale", "Bearer " + FakeCollector.Token(id)], _collector.Batches.Select(b => b.Authorization));
    }

    [Fact]
    public void EventsAreSentWithinTheCollectorsLimitsAndOnesItWouldRefuseAreSetAsideUnsent()
    {
        var longText = new string('x', 99) + "\U0001F600" + new string('y', 50);
        var many = string.Join(",", Enumerable.Range(0, 30).Select(i => "\"p" + i + "\":" + i));
        AddEvents(1, "zv_exception", "{\"message\":\"" + longText + "\",\"Bad-Key\":1,\"flag\":true,\"none\":null}");
        AddEvents(1, "Bad Name", "{}");
        AddEvents(1, "level_end", "{" + many + "}");
        var id = AddEvents(1, "level_start", "{}", time: "2019-12-31T23:59:59.0000000Z");
        AddEvents(1, "level_start", "not json");
        using var uploader = Start();
        Until(() => StoredPosition() == 5, "every event is sent or set aside");
        Assert.Equal([1L, 3L, 5L], _collector.StoredFor(id));
        Assert.Equal(2, uploader.SetAside);
        var first = _collector.StoredEvents[1].GetProperty("params");
        Assert.Equal(new string('x', 99), first.GetProperty("message").GetString());
        Assert.False(first.TryGetProperty("Bad-Key", out _));
        Assert.True(first.GetProperty("flag").GetBoolean());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, first.GetProperty("none").ValueKind);
        Assert.Equal(UploadPayload.MaxEntries, _collector.StoredEvents[3].GetProperty("params").EnumerateObject().Count());
        Assert.Empty(_collector.StoredEvents[5].GetProperty("params").EnumerateObject());
        Assert.Equal(2, Lines("Error").Count);
    }

    [Fact]
    public void MoreWaitingThanTheCapDropsTheOldestFromTheUploadWithOneWarning()
    {
        var id = AddEvents(10);
        using (var uploader = Start(cap: 4))
            Until(() => _collector.StoredFor(id).Count == 4, "the newest four are stored");
        Assert.Equal([7L, 8L, 9L, 10L], _collector.StoredFor(id));
        var warnings = Lines("Warning");
        Assert.Single(warnings, l => l.Contains("oldest 6", StringComparison.Ordinal));
        using var c = AnalyticsSchema.Open(DbPath, DateTime.UtcNow);
        using var count = c.CreateCommand();
        count.CommandText = "SELECT count(*) FROM events;";
        Assert.Equal(10L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void NothingIsSentUntilPermittedAndTheExitRespectsIt()
    {
        var id = AddEvents(5);
        var permitted = false;
        var uploader = Start(() => Volatile.Read(ref permitted));
        Until(() => uploader.State == "waiting for permission", "the loop asks for permission");
        Thread.Sleep(200);
        Assert.Equal(0, _collector.BatchCount);
        Volatile.Write(ref permitted, true);
        Until(() => _collector.StoredFor(id).Count == 5, "the events are stored once permitted");
        Volatile.Write(ref permitted, false);
        Until(() => uploader.State == "waiting for permission", "the loop sees the permission withdrawn");
        AddEvents(2);
        uploader.Dispose();
        Assert.Equal(5, _collector.StoredFor(id).Count);
        Assert.Equal(1, _collector.Registrations);
    }

    [Fact]
    public void TheExitSendsWhatTheRunWroteSinceTheLastRound()
    {
        var id = AddEvents(3);
        var uploader = Start(timing: Fast with { Interval = TimeSpan.FromHours(1) });
        Until(() => _collector.StoredFor(id).Count == 3, "the first round is done");
        AddEvents(4);
        uploader.Dispose();
        Assert.Equal(7, _collector.StoredFor(id).Count);
        Assert.Equal(0, uploader.Waiting);
    }
}
