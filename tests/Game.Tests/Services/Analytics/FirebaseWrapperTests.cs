/*
 * Checks when analytics events are held back, sent or dropped around the start of the service. An
 * event goes out only after Initialize has started the dependency check, the check has answered
 * Available and SetUserProperty has been called; until then it waits in a bounded queue. The tests
 * take these steps in different orders, call RunPending on the shared main-thread queue after each
 * answer, and read what the recording service received. Log output is gathered in a list for the
 * tests that expect a warning, an error or none.
 */
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Analytics;

public sealed class FirebaseWrapperTests : IDisposable
{
    private readonly LogScope _logScope;
    private readonly MainThreadQueue _main = new();
    private readonly RecordingAnalytics _service;
    /// <summary>
    /// Each entry is the level, a colon and the text, and the assertions match on that form, so
    /// changing it breaks them.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly LogHandler _onLog;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wrapper-" + Guid.NewGuid().ToString("N"));

    public FirebaseWrapperTests()
    {
        // The constructor runs before the test's own log scope opens: it opens one for the test.
        _logScope = Log.BeginScope();
        Directory.CreateDirectory(_folder);
        // Without an automatic answer the check stays open until a test calls Answer, which lets a
        // test place events before or after it.
        _service = new RecordingAnalytics(_main) { AutoAnswer = null };
        _onLog = (text, _, level) => _lines.Add(level + ": " + text);
        Log.MessageReceived += _onLog;
    }

    /// <summary>
    /// The clock is fixed at 1.5, which is why the app-open event carries 1500 in the expected
    /// calls. The folder belongs to this test instance alone.
    /// </summary>
    private FirebaseWrapper Create() => new(new FileWriter(_main), null, _service, _folder, () => 1.5);

    private static KeyValuePair<string, string>[] Groups => [new("test_group_0", "Mirror_on")];

    [Fact]
    public void EventsAddedBeforeTheCheckGoOutAfterTheUserPropertiesInOrderThenTheAppOpen()
    {
        var wrapper = Create();
        // Events are accepted even before Initialize and keep their place ahead of the app-open
        // event, which Initialize adds to the queue.
        wrapper.AddEvent(FirebaseWrapper.EventType.LevelStart, [new FirebaseWrapper.Param("total_play_time", 2.5)]);
        wrapper.AddEvent("zv_level_fail", []);
        wrapper.Initialize(false, false);
        wrapper.SetUserProperty(Groups);
        Assert.Empty(_service.Calls);

        _service.Answer(DependencyStatus.Available);
        _main.RunPending();

        Assert.Equal(["test_group_0=Mirror_on", "level_start {\"total_play_time\":2.5}", "zv_level_fail {}", "app_open {\"arg\":1500}"], _service.Calls);
        // Now that nothing is pending the event goes straight out, and null parameters are sent
        // just as an empty list is.
        wrapper.AddEvent("zv_store_review", null);
        Assert.Equal("zv_store_review {}", _service.Calls[^1]);
        Assert.False(wrapper.AnalyticsInitializing);
        Assert.True(wrapper.AnalyticsReady);
    }

    [Fact]
    public void AnEventAfterTheCheckButBeforeTheUserPropertiesWaits()
    {
        var wrapper = Create();
        wrapper.Initialize(false, false);
        _service.Answer(DependencyStatus.Available);
        _main.RunPending();
        wrapper.AddEvent("zv_gdpr_accept", null);
        // An available service is not enough: events sent now would go out ahead of the user
        // properties, so even the app-open event still waits.
        Assert.Empty(_service.Calls);

        wrapper.SetUserProperty(Groups);

        Assert.Equal(["test_group_0=Mirror_on", "app_open {\"arg\":1500}", "zv_gdpr_accept {}"], _service.Calls);
    }

    [Fact]
    public void InChinaNothingIsEverSentAndNoErrorIsLogged()
    {
        var wrapper = Create();
        wrapper.AddEvent("zv_level_fail", null);
        // The second argument says that the player is in China. The wrapper then skips the
        // dependency check altogether, so the test has no answer to give.
        wrapper.Initialize(false, true);
        wrapper.SetUserProperty(Groups);
        wrapper.AddEvent("zv_store_review", null);
        _main.RunPending();

        Assert.False(_service.CheckStarted);
        Assert.Empty(_service.Calls);
        Assert.DoesNotContain(_lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains("Info: FirebaseManager() IsInChina() == true. skip all.", _lines);
        // Remote config still counts as ready, although no check has run.
        Assert.True(wrapper.RemoteConfigReady);
    }

    [Fact]
    public void AFailedCheckLeavesTheQueueUnsentAndDropsLaterEvents()
    {
        var wrapper = Create();
        wrapper.AddEvent("zv_level_fail", null);
        wrapper.Initialize(false, false);
        wrapper.SetUserProperty(Groups);
        _service.Answer(DependencyStatus.StoreUnreadable);
        _main.RunPending();
        wrapper.AddEvent("zv_store_review", null);

        Assert.Empty(_service.Calls);
        Assert.Contains("Error: Firebase Dependencies error: StoreUnreadable", _lines);
        Assert.False(wrapper.AnalyticsInitializing || wrapper.AnalyticsReady);
        // The two are the first event and the app-open event from Initialize. The one added after
        // the failure does not join them.
        Assert.Equal(2, wrapper.QueuedEventCount);
    }

    [Theory]
    [InlineData(false)] // the check never answers
    [InlineData(true)] // the check answers, the user properties never come
    public void WhileTheServiceIsNotReadyTheQueueKeepsTheNewestEventsWithOneWarning(bool checkAnswers)
    {
        var wrapper = Create();
        wrapper.Initialize(false, false);
        if (checkAnswers)
        {
            _service.Answer(DependencyStatus.Available);
            _main.RunPending();
        }
        var extra = 10;
        // The app-open event is queued already, so 4096 + 10 more make 4107 and the oldest 11 are
        // dropped: app-open and ticks 0 to 9.
        for (var i = 0; i < FirebaseWrapper.MaxQueuedEvents + extra; i++)
            wrapper.AddEvent("zv_tick", [new FirebaseWrapper.Param("i", i)]);

        Assert.Equal(FirebaseWrapper.MaxQueuedEvents, wrapper.QueuedEventCount);
        Assert.Equal(extra + 1, wrapper.DroppedEventCount); // the app-open event queued at start went first
        // Eleven events are dropped, but the warning may appear only once, or a long wait would
        // flood the log.
        Assert.Single(_lines, l => l.StartsWith("Warning: Analytics: 4096 events wait", StringComparison.Ordinal));
        // Whichever condition was still missing comes last and releases the queue: this call if
        // the check has answered, otherwise the answer below.
        wrapper.SetUserProperty(Groups);
        if (!checkAnswers)
        {
            _service.Answer(DependencyStatus.Available);
            _main.RunPending();
        }
        // Call 0 is the single user property, so call 1 is the oldest tick kept, number 10.
        // Together they make 4096 + 1 calls.
        Assert.Equal("zv_tick {\"i\":" + extra + "}", _service.Calls[1]);
        Assert.Equal(FirebaseWrapper.MaxQueuedEvents + 1, _service.Calls.Count);
    }

    [Fact]
    public void ACheckThatThrowsIsLoggedAndSwitchesAnalyticsOff()
    {
        // Built by hand because Create passes the recording service, and this test needs one whose
        // check throws.
        var wrapper = new FirebaseWrapper(new FileWriter(_main), null, new ThrowingAnalytics(), _folder, () => 0);

        // The exception must be caught and logged inside the wrapper; if it came out of this call,
        // the test would fail here.
        wrapper.Initialize(false, false);

        Assert.False(wrapper.AnalyticsInitializing || wrapper.AnalyticsReady);
        Assert.Contains(_lines, l => l.StartsWith("Exception: InvalidOperationException", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(150, 99)]
    [InlineData(99, 99)]
    [InlineData(0, 0)]
    public void StringValuesAreCutTo99Characters(int length, int sent)
    {
        // Both ways of naming a parameter, by text and by predefined type, must apply the cut.
        // Shorter strings, the empty one included, keep their length.
        Assert.Equal(sent, new FirebaseWrapper.Param("message", new string('x', length)).stringValue!.Length);
        Assert.Equal(sent, new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.LevelName, new string('x', length)).stringValue!.Length);
    }

    [Fact]
    public void AnAbsentStringIsSentEmptyAndPredefinedParametersTakeTheServicesNames()
    {
        var wrapper = Create();
        wrapper.Initialize(false, false);
        // An empty set of properties still counts as set and releases the events, while adding no
        // calls of its own.
        wrapper.SetUserProperty([]);
        _service.Answer(DependencyStatus.Available);
        _main.RunPending();

        // The cast tells the compiler which constructor is meant, since a bare null does not say
        // that it is a string.
        wrapper.AddEvent("zv_error", [new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.Index, 3L), new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.LevelName, (string?)null)]);
        wrapper.AddErrorEvent(null);

        Assert.Equal("zv_error {\"index\":3,\"level_name\":\"\"}", _service.Calls[^2]);
        Assert.Equal("zv_error {\"arg\":\"\"}", _service.Calls[^1]);
    }

    public void Dispose()
    {
        // The handler is taken off before the scope closes, so this instance stops collecting
        // lines once its test is over.
        Log.MessageReceived -= _onLog;
        _logScope.Dispose();
        // A folder that cannot be deleted for an I/O reason is left behind and does not fail the
        // test; other exceptions still come out.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Throws from the check call itself instead of reporting a status, so the completion callback
    /// is never invoked. The remaining members only satisfy the interface and discard what they are
    /// given.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        public string EventAppOpen => "app_open";
        public string EventLevelStart => "level_start";
        public string EventLevelEnd => "level_end";
        public string ParameterLevelName => "level_name";
        public string ParameterIndex => "index";
        public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onComplete) => throw new InvalidOperationException("no service");
        public void LogEvent(string name) { }
        public void LogEvent(string name, AnalyticsParameter[] parameters) { }
        public void SetUserProperty(string name, string value) { }
    }
}
