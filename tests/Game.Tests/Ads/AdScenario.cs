using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Network;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ads;

/// <summary>Analytics events the ad service sent, with the thread each arrived on.</summary>
internal sealed class RecordingAnalytics : IAdAnalytics
{
    public List<(string Name, AdEventParameter[] Parameters, int Thread)> Events { get; } = new();

    public List<string> Errors { get; } = new();

    public void AddEvent(string name, AdEventParameter[] parameters) => Events.Add((name, parameters, Environment.CurrentManagedThreadId));

    public void AddErrorEvent(string message) => Errors.Add(message);

    public IEnumerable<AdEventParameter[]> Named(string name) => Events.Where(e => e.Name == name).Select(e => e.Parameters);
}

/// <summary>Runs the ad service's start routine and its update, as the system service does.</summary>
internal sealed class AdServiceDriver : Component
{
    public AdService? Service { get; set; }
    public IAdAnalytics? Analytics { get; set; }
    public double PlayTime { get; set; }

    protected override void Start() => StartRoutine(Service!.CoStart(Analytics, () => PlayTime));

    protected override void Update() => Service!.ManualUpdate();
}

/// <summary>
/// A headless scene with the ad network simulator in step with its clock, the drawn ads, the attribution
/// wrapper (which initialises the SDK) and the ad service with an emergency button. Frames last
/// <see cref="HeadlessHost.FrameSeconds"/>, 0.1 s unless changed. Log lines are collected.
/// </summary>
internal sealed class AdScenario : IDisposable
{
    private readonly LogHandler _onLog;

    private AdScenario(AdNetworkSettings settings, AdKeys keys, bool reachable, int seed)
    {
        Log.BindMainThread();
        Settings = settings;
        Host = new HeadlessHost { FrameSeconds = 0.1 };
        Reachability = new FixedNetworkReachability(reachable);
        Network = new AdNetworkSimulator(settings, Reachability, seed);
        var scene = Host.Scene;
        scene.Services.Add<INetworkReachability>(Reachability);
        Calls = new CountingAdNetwork(Network, () => Host.Scene.Clock.RealtimeSinceStartup);
        scene.Services.Add<IAdNetwork>(Calls);
        _onLog = (text, _, level) => { Lines.Add(text); Timed.Add((Host.Scene.Clock.RealtimeSinceStartup, text)); };
        Log.MessageReceived += _onLog;

        var platform = scene.CreateNode("Platform");
        platform.SetActive(false);
        Ads = platform.AddComponent<DrawnAds>();
        Ads.Setup(Network);
        platform.SetActive(true);

        var services = scene.CreateNode("Services");
        services.SetActive(false);
        Wrapper = services.AddComponent<ScalabilityAdWrapper>();
        Wrapper.KeysFactory = () => keys;
        Service = services.AddComponent<AdService>();
        Service.KeysFactory = () => keys;
        var canvas = scene.CreateNode("Canvas", services);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var button = scene.CreateNode("Emergency", canvas);
        button.AddComponent<RectTransform>();
        Emergency = button.AddComponent<Button>();
        Service.emergencyNextButton = Emergency;
        Driver = services.AddComponent<AdServiceDriver>();
        Driver.Service = Service;
        Driver.Analytics = Analytics;
        services.SetActive(true);
    }

    public static AdKeys GameKeys => AdKeys.Instantiate();

    /// <summary>Keys with every ad kind, rewarded included.</summary>
    public static AdKeys AllKinds => new AdKeysManual("sdk-key", "inter0001", "rewarded01", "banner0001");

    public HeadlessHost Host { get; }
    public AdNetworkSettings Settings { get; }
    public FixedNetworkReachability Reachability { get; }
    public AdNetworkSimulator Network { get; }

    /// <summary>The SDK as the ad service and the wrapper see it, counting their calls.</summary>
    public CountingAdNetwork Calls { get; }
    public DrawnAds Ads { get; }
    public ScalabilityAdWrapper Wrapper { get; }
    public AdService Service { get; }
    public AdServiceDriver Driver { get; }
    public Button Emergency { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public List<string> Lines { get; } = new();

    /// <summary>Log lines with the simulated real time at which they were delivered.</summary>
    public List<(double Time, string Text)> Timed { get; } = new();

    /// <summary>Simulated real seconds since the scene started.</summary>
    public double Now => Host.Scene.Clock.RealtimeSinceStartup;

    /// <summary>
    /// Settings with no delays and no failures unless changed: the SDK initialises on the first frames,
    /// every load is filled at the next frame, nothing fails to display and every ad reports its close.
    /// </summary>
    public static AdNetworkSettings Quiet() => new()
    {
        InitDelaySeconds = 0,
        FillRate = 1,
        LatencyMinSeconds = 0,
        LatencyMaxSeconds = 0,
        LoadFailureRate = 0,
        DisplayFailureRate = 0,
        NeverClosesRate = 0,
        CloseButtonDelaySeconds = 1,
    };

    /// <summary>Builds the scene and runs frames until the ad service's start has got its key set.</summary>
    /// <param name="before">Runs on the scene before its first frame.</param>
    /// <param name="waitForKeys">Whether to run until the ad service has its key set.</param>
    public static AdScenario Start(AdNetworkSettings? settings = null, AdKeys? keys = null, bool reachable = true, int seed = 1,
        Action<AdScenario>? before = null, bool waitForKeys = true)
    {
        var scenario = new AdScenario(settings ?? Quiet(), keys ?? GameKeys, reachable, seed);
        before?.Invoke(scenario);
        if (waitForKeys)
            scenario.RunUntil(() => scenario.Service.Keys is not null, 50);
        return scenario;
    }

    public void Run(int frames) => Host.Run(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public int RunUntil(Func<bool> done, int maxFrames)
    {
        var frames = Host.RunUntil(done, maxFrames);
        Assert.True(done(), "the condition did not come true within " + maxFrames + " frames");
        return frames;
    }

    /// <summary>Runs until the interstitial is ready, then starts the show routine on the driver.</summary>
    public void ShowInterstitial()
    {
        RunUntil(() => Service.InterstitialReady, 100);
        Driver.StartRoutine(Service.CoShowInterstitial());
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Network.Dispose();
        Host.Scene.Clear();
    }
}
