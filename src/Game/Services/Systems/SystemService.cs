using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Engine.Ui;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The hub of the service layer. The game manager calls <see cref="ManualStart"/> once, on creation of
/// the scene; from then on the service keeps the saved record, starts the ad service and analytics in a
/// routine that waits across frames, draws the A/B groups on the first start, adapts the render
/// resolution after every level, reports level telemetry and every logged exception to analytics,
/// drives vibration, forwards ad requests and once per installation asks for a store review instead of
/// an interstitial. This file holds the record, start-up, play time and suspension; the other roles are
/// in the SystemService.*.cs files beside it.
/// </summary>
public sealed partial class SystemService : Component, IVibrator
{
    /// <summary>Key of the saved record in the key-value store.</summary>
    public const string saveDataKey = "Zarvo.HyperCasual.SystemService.SaveData";

    /// <summary>Key under which stored text that could not be read is kept, so a broken record is never simply lost.</summary>
    public const string unreadableSaveDataKey = saveDataKey + ".unreadable";

    /// <summary>Total play time, in seconds, from which the store review is requested (once).</summary>
    public int reviewRequestTimeInSeconds = 2400;

    /// <summary>Render-resolution settings.</summary>
    public ResolutionSettings resolutionSettings = new();

    /// <summary>The hidden gesture that opens the diagnostics menu; none until the overlays provide one.</summary>
    public IHiddenCommand? hiddenCommand;

    /// <summary>The scene's sound manager.</summary>
    public SoundManager? soundManager;

    /// <summary>Parent of the diagnostics menu, the frame-rate view and the consent dialog.</summary>
    public Node? canvasTransform;

    /// <summary>The diagnostics menu to create; its instance carries an <see cref="IDebugMenu"/>.</summary>
    public Template? debugMenuTemplate;

    /// <summary>The ad service of the scene; none configured when null.</summary>
    public IAdService? adService;

    /// <summary>The store's review request; none configured when null.</summary>
    public IStoreReview? storeReview;

    /// <summary>The ad network's consent flag; kept in memory when null.</summary>
    public IUserConsent? userConsent;

    private SaveData? saveData;
    private FirebaseWrapper? firebase;
    private FileWriter? fileWriter;
    private DateTime levelStartTime;
    private DateTime suspendStartTime;

    /// <summary>When the last frame's update ran: the time since is left out of the level time when the frame's game time stood still.</summary>
    private DateTime lastFrameTime;
    private int levelStartFrame;
    private bool inSuspend;
    private RenderQualityAdapter? quality;

    private KeyValueStore? store;
    private Vibrator? vibrator;
    private bool subscribedToLog;
    private readonly List<KeyValuePair<string, string>> forcedTestGroups = new();

    /// <summary>Render-resolution settings, set per scene.</summary>
    public sealed class ResolutionSettings
    {
        /// <summary>The presets to choose from; the scene's render-quality presets when empty.</summary>
        public List<RenderQualityPreset> renderPipelineAssets = new();

        /// <summary>Render dpi of a fresh record.</summary>
        public float defaultRenderDpi = 250f;

        /// <summary>The shorter side of the render resolution, in pixels, is not made smaller than this by the dpi.</summary>
        public int minVmin = 480;
    }

    /// <summary>The saved record; null until <see cref="ManualStart"/>.</summary>
    public SaveData? SaveData => saveData;

    public bool AdPlaying => Ads.Playing;

    public bool LastAdShown => Ads.LastAdShown;

    public bool LastRewardedReceived => Ads.LastRewardedReceived;

    public bool InterstitialReady => Ads.InterstitialReady;

    public bool RewardedReady => Ads.RewardedReady;

    /// <summary>The configured sound manager.</summary>
    public SoundManager? SoundManager => soundManager;

    /// <summary>Render width in pixels: render scale × physical width, rounded up.</summary>
    public int ScreenWidth => (int)MathF.Ceiling(Quality.RenderScale * Quality.PhysicalScreen.Width);

    /// <summary>Render height in pixels: render scale × physical height, rounded up.</summary>
    public int ScreenHeight => (int)MathF.Ceiling(Quality.RenderScale * Quality.PhysicalScreen.Height);

    /// <summary>The dpi the scene renders at: physical dpi × render scale.</summary>
    public float ScreenDpi => Quality.PhysicalScreen.Dpi * Quality.RenderScale;

    /// <summary>Render resolution divided by physical resolution, (0, 1].</summary>
    public float RenderScale => Quality.RenderScale;

    /// <summary>The scene's render quality: the frame-rate rule, the presets and the resolution steps.</summary>
    public RenderQualityAdapter Quality => quality ??= new RenderQualityAdapter(Scene, () => resolutionSettings);

    /// <summary>The vibration interface: the service itself.</summary>
    public IVibrator Vibrator => this;

    /// <summary>The analytics wrapper; null until <see cref="ManualStart"/>.</summary>
    public FirebaseWrapper? Firebase => firebase;

    /// <summary>The record's total play time in seconds (0 before <see cref="ManualStart"/>).</summary>
    public double TotalPlayTime => saveData?.totalPlayTime ?? 0;

    /// <summary>The ad service in use (the configured one, or the one that has no ad network).</summary>
    public IAdService Ads => adService ??= new NoAdService();

    /// <summary>True between a suspend notice and the next resume notice.</summary>
    public bool InSuspend => inSuspend;

    /// <summary>The screen size in pixels and its dpi, as read by <see cref="ManualStart"/>.</summary>
    public (int Width, int Height, float Dpi) PhysicalScreen => Quality.PhysicalScreen;

    /// <summary>
    /// Forces the group of the A/B test with <paramref name="prefix"/> to <paramref name="value"/>; applied by
    /// <see cref="ManualStart"/> after the draw and stored like a drawn group. Call before the manager wakes.
    /// </summary>
    public void ForceTestGroup(string prefix, string value) => forcedTestGroups.Add(new KeyValuePair<string, string>(prefix, value));

    /// <summary>The player's sound setting from the saved record; on when there is no record.</summary>
    public bool SoundEnabled => saveData?.soundEnabled ?? true;

    /// <summary>Stores the player's sound setting in the saved record.</summary>
    public void SetEnableSound(bool enabled)
    {
        if (saveData is null)
            return;
        saveData.soundEnabled = enabled;
        Save();
    }

    /// <summary>Start-up, once, on creation of the scene and before any other use of the services.</summary>
    /// <param name="entries">The game's A/B tests.</param>
    /// <param name="onTestGroupAssign">Called when the groups have just been drawn; may be null.</param>
    public void ManualStart(AbTestEntry?[]? entries, Action? onTestGroupAssign)
    {
        // 1. The screen, read once.
        ReadScreen();
        // 2. The hidden gesture opens the diagnostics menu.
        if (hiddenCommand is not null)
            hiddenCommand.onMatch = ShowDebugMenu;
        // 3. File writer and analytics; the wrapper reads the configuration cache at once.
        store = Scene.Services.Get<KeyValueStore>();
        fileWriter = new FileWriter(Scene.MainThread);
        var dataFolder = store is null ? null : Path.GetDirectoryName(Path.GetFullPath(store.FilePath));
        firebase = new FirebaseWrapper(fileWriter, null, Scene.Services.Get<IAnalyticsService>(), dataFolder,
            () => Clock.RealtimeSinceStartupAsDouble);
        // 4. The stored record.
        var text = store?.GetString(saveDataKey, string.Empty) ?? string.Empty;
        Log.Info(text);
        try
        {
            saveData = SaveDataJson.Read(text, resolutionSettings.defaultRenderDpi, out var damaged);
            // The record is written back without the unreadable value: its text is kept aside first.
            if (damaged)
                store?.SetString(unreadableSaveDataKey, text);
            saveData?.Verify(resolutionSettings.defaultRenderDpi);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            saveData = null;
            store?.SetString(unreadableSaveDataKey, text);
        }
        // 5. A fresh record when there is none; it is saved by the steps below.
        var firstAccess = saveData is null;
        if (saveData is null)
        {
            saveData = new SaveData(resolutionSettings.defaultRenderDpi);
            saveData.SetFirstOpenTime(Scene.Time.GetUtcNow().UtcDateTime);
        }
        // 6. The saved render resolution.
        var dpi = UpdateResolution(saveData.renderDpi, saveData.msaa);
        if (dpi != saveData.renderDpi)
        {
            saveData.renderDpi = dpi;
            Save();
        }
        // 7. The A/B groups, drawn once per installation.
        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(entries);
            onTestGroupAssign?.Invoke();
        }
        ApplyForcedTestGroups(entries);
        // 8. Exception reports.
        if (!subscribedToLog)
        {
            Log.MessageReceived += OnLogReceived;
            subscribedToLog = true;
        }
        // 9. The start routine; its first step runs now.
        StartRoutine(CoStart(firstAccess));
    }

    /// <summary>Start routine: the ad service, then analytics with the A/B user properties, then consent where required.</summary>
    private IEnumerator<object?> CoStart(bool firstAccess)
    {
        var ads = Ads;
        yield return ads.CoStart(() => TotalPlayTime, firebase!);
        if (firstAccess && saveData is not null)
            ads.TryUpdateConversionValue(saveData.interstitialCount, saveData.rewardedCount, saveData.firstOpenTime);
        InitializeFirebase(ads.IsInChina);
        if (ads.NeedGdprDialog)
            yield return CoShowGdprDialog();
    }

    /// <summary>Starts analytics and hands it the A/B groups as user properties.</summary>
    private void InitializeFirebase(bool isInChina)
    {
        if (firebase is null)
            return;
        firebase.Initialize(false, isInChina);
        firebase.SetUserProperty(TestGroupUserProperties());
    }

    /// <summary>Writes the record as compact JSON under <see cref="saveDataKey"/> and the store to disk.</summary>
    public void Save()
    {
        if (store is null || saveData is null)
            return;
        store.SetString(saveDataKey, SaveDataJson.Write(saveData));
        store.Save();
    }

    protected override void Awake() => Scene.Lifecycle.SuspendChanged += OnApplicationPause;

    protected override void OnDestroy()
    {
        Scene.Lifecycle.SuspendChanged -= OnApplicationPause;
        if (subscribedToLog)
        {
            Log.MessageReceived -= OnLogReceived;
            subscribedToLog = false;
        }
    }

    /// <summary>
    /// Each frame: the level time's hold (a frame whose game time stood still, behind a dialog, the pause
    /// panel or the debug menu, moves the level's start on by its real time, as a suspension does), play
    /// time (real time, capped, not while an ad plays), then the ad service.
    /// </summary>
    protected override void Update()
    {
        if (!inSuspend)
            CountHold(Now());
        if (saveData is not null)
        {
            var step = Math.Min(Clock.UnscaledDeltaTime, Clock.MaximumDeltaTime);
            if (!Ads.Playing && float.IsFinite(step) && step > 0)
                saveData.totalPlayTime += step;
        }
        Ads.ManualUpdate();
    }

    /// <summary>
    /// A suspend (<paramref name="pause"/> true) or resume notice. Time spent suspended is left out of the
    /// level time: the level's start moves forward by it. Repeated notices change nothing.
    /// </summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            if (inSuspend)
                return;
            // A hold running into the suspension is counted up to its start; the suspension itself is left out below.
            CountHold(Now());
            inSuspend = true;
            suspendStartTime = Now();
        }
        else
        {
            if (!inSuspend)
                return;
            inSuspend = false;
            levelStartTime += Now() - suspendStartTime;
            // The suspension is left out once: the next frame's hold counts from here.
            lastFrameTime = Now();
        }
    }

    /// <summary>Leaves the real time since the last frame out of the level time when the game's time stood still meanwhile.</summary>
    private void CountHold(DateTime now)
    {
        if (Clock.EffectiveTimeScale <= 0f && lastFrameTime != default && now > lastFrameTime)
            levelStartTime += now - lastFrameTime;
        lastFrameTime = now;
    }

    private DateTime Now() => Scene.Time.GetLocalNow().DateTime;

    private void ReadScreen()
    {
        var screen = Scene.Screen;
        var dpi = screen.Dpi;
        if (!float.IsFinite(dpi) || dpi <= 0)
        {
            Log.Warning("Screen dpi " + dpi.ToString(CultureInfo.InvariantCulture) + " is unusable; taken as 96");
            dpi = 96f;
        }
        Quality.SetPhysicalScreen(screen.Width, screen.Height, dpi);
    }
}
