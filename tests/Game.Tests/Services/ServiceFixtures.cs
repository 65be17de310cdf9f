using RunningSum.Engine.Core;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Tests.Services;

/// <summary>Wall-clock time that moves only when a test moves it; local time is UTC.</summary>
internal sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);
}

/// <summary>An analytics service that keeps every call in order; its check answers what the test says, when told.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    private readonly MainThreadQueue _mainThread;
    private Action<DependencyStatus>? _pending;

    public RecordingAnalytics(MainThreadQueue mainThread) => _mainThread = mainThread;

    /// <summary>"name {json}" per event and "name=value" per user property, in call order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The events' names in order.</summary>
    public List<string> EventNames { get; } = new();

    /// <summary>The parameters of each event, in the same order as <see cref="EventNames"/>.</summary>
    public List<AnalyticsParameter[]> EventParameters { get; } = new();

    /// <summary>When set, the check answers at once (through the main-thread queue) with this status.</summary>
    public DependencyStatus? AutoAnswer { get; set; } = DependencyStatus.Available;

    public bool CheckStarted { get; private set; }

    public string EventAppOpen => "app_open";
    public string EventLevelStart => "level_start";
    public string EventLevelEnd => "level_end";
    public string ParameterLevelName => "level_name";
    public string ParameterIndex => "index";

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onComplete)
    {
        CheckStarted = true;
        if (AutoAnswer is { } status)
            _mainThread.Post(() => onComplete(status));
        else
            _pending = onComplete;
    }

    /// <summary>Delivers the held answer through the main-thread queue.</summary>
    public void Answer(DependencyStatus status)
    {
        var pending = _pending ?? throw new InvalidOperationException("no check is waiting");
        _pending = null;
        _mainThread.Post(() => pending(status));
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        EventNames.Add(name);
        EventParameters.Add(parameters);
        Calls.Add(name + " " + SqliteAnalyticsService.ParametersJson(parameters));
    }

    public void SetUserProperty(string name, string value) => Calls.Add(name + "=" + value);
}

/// <summary>An ad service whose flags a test sets; it counts the shows it was asked for.</summary>
internal sealed class FakeAdService : IAdService
{
    public bool Playing { get; set; }
    public bool LastAdShown { get; set; }
    public bool LastRewardedReceived { get; set; }
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public bool IsInChina { get; set; }
    public bool NeedGdprDialog { get; set; }

    /// <summary>Frames the start routine waits before it ends (the ad network's start-up).</summary>
    public int StartFrames { get; set; }

    public int Interstitials { get; private set; }
    public int Updates { get; private set; }
    public List<string> ConversionUpdates { get; } = new();

    public IEnumerator<object?> CoStart(Func<double> totalPlayTime, FirebaseWrapper firebase)
    {
        for (var i = 0; i < StartFrames; i++)
            yield return null;
    }

    public void ManualUpdate() => Updates++;

    public IEnumerator<object?> CoShowInterstitial()
    {
        Interstitials++;
        yield break;
    }

    public IEnumerator<object?> CoShowRewarded()
    {
        yield break;
    }

    public void LoadRewarded() { }
    public void HideBanner() { }
    public void ShowMediationDebugger() { }

    public void TryUpdateConversionValue(int interstitialCount, int rewardedCount, string firstOpenTimeStr) =>
        ConversionUpdates.Add(interstitialCount + "/" + rewardedCount);
}

/// <summary>A store review that counts its requests.</summary>
internal sealed class CountingStoreReview : IStoreReview
{
    public int Requests { get; private set; }

    public IEnumerator<object?> CoRequestReview()
    {
        Requests++;
        yield break;
    }
}

/// <summary>
/// A headless scene holding one system service over a private data folder: a key-value store, a
/// recording analytics service, a fake ad service and store review, a recording vibrator, a wall clock
/// the test moves, and a screen of the given size and dpi. Log lines are collected.
/// </summary>
internal sealed class ServiceScene : IDisposable
{
    private readonly LogHandler _onLog;

    public ServiceScene(int width = 1080, int height = 2400, float dpi = 400f, string? folder = null, bool withAnalytics = true, IFrameBackend? backend = null)
    {
        Log.BindMainThread();
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(backend: backend);
        Scene.Time = Time;
        Scene.Screen.Resize(width, height);
        Scene.Screen.Dpi = dpi;
        Store = new KeyValueStore(Path.Combine(Folder, "prefs.json"));
        Scene.Services.Add(Store);
        Analytics = new RecordingAnalytics(Scene.MainThread);
        if (withAnalytics)
            Scene.Services.Add<IAnalyticsService>(Analytics);
        Scene.Services.Add<IVibrationBackend>(Vibration);
        _onLog = (text, _, level) => Lines.Add(level + ": " + text);
        Log.MessageReceived += _onLog;
        var node = Scene.CreateNode("Services");
        Service = node.AddComponent<SystemService>();
        Service.adService = Ads;
        Service.storeReview = Review;
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public ManualTime Time { get; } = new();
    public KeyValueStore Store { get; }
    public RecordingAnalytics Analytics { get; }
    public FakeAdService Ads { get; } = new();
    public CountingStoreReview Review { get; } = new();
    public RecordingVibrationBackend Vibration { get; } = new(hasVibrator: true);
    public SystemService Service { get; }
    public SaveData Record => Service.SaveData!;

    /// <summary>Every log line since the scene was made, as "Level: text".</summary>
    public List<string> Lines { get; } = new();

    /// <summary>The stored record's JSON text.</summary>
    public string StoredText => new KeyValueStore(Store.FilePath).GetString(SystemService.saveDataKey);

    /// <summary>Starts the service with the game's A/B entries.</summary>
    public ServiceScene Start()
    {
        Service.ManualStart(ABTestParameters.ABTestEntries, null);
        return this;
    }

    /// <summary>Stores <paramref name="json"/> as the saved record before the service starts.</summary>
    public ServiceScene WithRecord(string json)
    {
        Store.SetString(SystemService.saveDataKey, json);
        return this;
    }

    public void Frames(int count) => Host.Run(count);

    /// <summary>Runs a routine to its end, one frame at a time; fails after <paramref name="maxFrames"/>.</summary>
    public void RunToEnd(IEnumerator<object?> routine, int maxFrames = 100)
    {
        var r = Service.StartRoutine(routine);
        Host.RunUntil(() => r.IsDone, maxFrames);
        Assert.True(r.IsDone, "the routine did not end within " + maxFrames + " frames");
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Scene.Clear();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
