using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Network;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// Keeps full-screen ads ready and shows them on request: interstitials between levels, rewarded ads
/// when asked, and a banner. It asks the ad SDK (the scene's <see cref="IAdNetwork"/>) to load, polls
/// readiness, retries failed loads after 2, 4, 8, 16, 32 and then 64 seconds, shows an ad, waits until the
/// SDK reports it closed, and offers the emergency next button when that report is overdue. It reports
/// revenue and closed interstitials to analytics and reads the country and the consent state at start.
/// The SDK raises its events on its own thread; they are queued and run by <see cref="ManualUpdate"/>,
/// so every handler runs on the main thread. Timers run on real time. This file holds the data, the
/// start and the update; the show routines and the handlers are in AdService.Show.cs and
/// AdService.Events.cs.
/// </summary>
public sealed partial class AdService : Component, IAdService
{
    /// <summary>The timer value of an ad that is ready (the largest finite float).</summary>
    public const float Ready = float.MaxValue;

    /// <summary>The timer value of a rewarded ad that nobody asked for.</summary>
    public const float NotRequested = -float.MaxValue;

    /// <summary>The timer value that requests a load at the next update.</summary>
    public const float LoadSoon = 0.001f;

    /// <summary>Timer values beyond ±1e10 are the ready and not-requested marks.</summary>
    private const float StateBound = 1e10f;

    /// <summary>Real seconds an ad may stay open before the emergency next button shows.</summary>
    public float emergencyNextButtonWaitTime = 5f;

    /// <summary>Real seconds between two readiness polls.</summary>
    public float checkLoadStateInterval = 1f;

    /// <summary>The emergency next button; hidden except while an ad is overdue.</summary>
    public Button? emergencyNextButton;

    private bool playing;
    private bool lastAdShown;
    private bool lastRewardedReceived;
    private bool isInChina;
    private bool needGdprDialog;
    private IAdAnalytics? firebase;
    private Func<double>? totalPlayTime;
    private AdKeys? adKeys;
    private int interstitialLoadFailCount;
    private int rewardedLoadFailCount;
    private float interstitialLoadTimer;
    private float rewardedLoadTimer;
    private float loadStateCheckTimer;
    private bool bannerDisableRequested;
    private int interstitialClickCount;
    private double interstitialStartTime;
    private double interstitialRevenue;

    private readonly SdkEventQueue _events = new();

    /// <summary>Makes the key set; <see cref="AdKeys.Instantiate()"/> unless a test gives its own.</summary>
    internal Func<AdKeys> KeysFactory { get; set; } = AdKeys.Instantiate;
    private IAdNetwork? _sdk;
    private AdStatistics _statistics = new();
    private INetworkReachability? _reachability;
    private Action<string, AdInfo>? _interstitialLoadedHandler;
    private Action<string, AdInfo>? _bannerLoadedHandler;

    /// <summary>An ad is being shown.</summary>
    public bool Playing => playing;

    /// <summary>The last show ended with an ad that was shown and closed.</summary>
    public bool LastAdShown => lastAdShown;

    /// <summary>The last rewarded ad granted its reward.</summary>
    public bool LastRewardedReceived => lastRewardedReceived;

    /// <summary>The SDK's country code points to China.</summary>
    public bool IsInChina => isInChina;

    /// <summary>The consent dialog must be shown.</summary>
    public bool NeedGdprDialog => needGdprDialog;

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public bool InterstitialReady => interstitialLoadTimer > StateBound;

    /// <summary>A rewarded ad is loaded and can be shown.</summary>
    public bool RewardedReady => rewardedLoadTimer > StateBound;

    /// <summary>An interstitial load is waiting for its time or with the SDK.</summary>
    public bool IsInterstitialQueued => interstitialLoadTimer > -StateBound && interstitialLoadTimer < StateBound;

    /// <summary>A rewarded load is waiting for its time or with the SDK.</summary>
    public bool IsRewardedQueued => rewardedLoadTimer > -StateBound && rewardedLoadTimer < StateBound;

    /// <summary>An interstitial load is with the SDK.</summary>
    public bool IsInterstitialLoading => interstitialLoadTimer > -StateBound && interstitialLoadTimer <= 0f;

    /// <summary>A rewarded load is with the SDK.</summary>
    public bool IsRewardedLoading => rewardedLoadTimer > -StateBound && rewardedLoadTimer <= 0f;

    /// <summary>The interstitial's load timer (state as encoded above).</summary>
    public float InterstitialLoadTimer => interstitialLoadTimer;

    /// <summary>The rewarded ad's load timer.</summary>
    public float RewardedLoadTimer => rewardedLoadTimer;

    /// <summary>Consecutive failed interstitial loads.</summary>
    public int InterstitialLoadFailCount => interstitialLoadFailCount;

    /// <summary>Consecutive failed rewarded loads.</summary>
    public int RewardedLoadFailCount => rewardedLoadFailCount;

    /// <summary>The key set, null until the SDK is ready.</summary>
    public AdKeys? Keys => adKeys;

    /// <summary>The run's counts (the scene's <see cref="AdStatistics"/> when it has one).</summary>
    public AdStatistics Statistics => _statistics;

    /// <summary>SDK events waiting for the next update.</summary>
    public int PendingEvents => _events.Count;

    /// <summary>The start-up routine as the system service runs it: events go to <paramref name="firebase"/>, the play time comes from <paramref name="totalPlayTime"/>.</summary>
    public IEnumerator<object?> CoStart(Func<double> totalPlayTime, FirebaseWrapper firebase) =>
        CoStart(firebase is null ? null : new FirebaseAdAnalytics(firebase), totalPlayTime);

    /// <summary>
    /// The start-up routine: waits for the SDK, then registers the handlers, requests the first interstitial
    /// load, and reads the country and the consent state.
    /// </summary>
    /// <param name="analytics">Where events go.</param>
    /// <param name="playTime">The total play time in seconds.</param>
    public IEnumerator<object?> CoStart(IAdAnalytics? analytics, Func<double>? playTime)
    {
        rewardedLoadTimer = NotRequested;
        if (emergencyNextButton is not null)
        {
            emergencyNextButton.OnClick += OnClickEmergencyNextButton;
            emergencyNextButton.Node.SetActive(false);
        }
        firebase = analytics;
        totalPlayTime = playTime;
        loadStateCheckTimer = checkLoadStateInterval;
        _sdk = Scene.Services.Get<IAdNetwork>();
        _statistics = Scene.Services.Get<AdStatistics>() ?? _statistics;
        _reachability = Scene.Services.Get<INetworkReachability>();

        while (_sdk is null || !_sdk.IsInitialized)
            yield return null;
        var sdk = _sdk;

        Log.Info("Call FBAdSettingsBridgeSetAdvertiserTrackingEnabled()");
        try
        {
            FBAdSettingsBridgeSetAdvertiserTrackingEnabled(false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        adKeys = KeysFactory();
        if (!string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId))
            sdk.BannerRevenuePaid += _events.Wrap<string, AdInfo>(OnBannerRevenuePaid);
        if (!string.IsNullOrEmpty(adKeys.MaxInterstitialAdUnitId))
        {
            sdk.InterstitialDisplayFailed += _events.Wrap<string, AdError, AdInfo>(OnInterstitialDisplayFailed);
            sdk.InterstitialHidden += _events.Wrap<string, AdInfo>(OnInterstitialHidden);
            sdk.InterstitialRevenuePaid += _events.Wrap<string, AdInfo>(OnInterstitialRevenuePaid);
            sdk.InterstitialLoadFailed += _events.Wrap<string, AdError>(OnInterstitialLoadFailed);
            sdk.InterstitialClicked += _events.Wrap<string, AdInfo>(OnInterstitialClicked);
            _interstitialLoadedHandler = _events.Wrap<string, AdInfo>(OnInterstitialLoaded);
            sdk.InterstitialLoaded += _interstitialLoadedHandler;
            interstitialLoadTimer = LoadSoon;
        }
        if (!string.IsNullOrEmpty(adKeys.MaxRewardedAdUnitId))
        {
            sdk.RewardedDisplayFailed += _events.Wrap<string, AdError, AdInfo>(OnRewardedDisplayFailed);
            sdk.RewardedHidden += _events.Wrap<string, AdInfo>(OnRewardedHidden);
            sdk.RewardedRevenuePaid += _events.Wrap<string, AdInfo>(OnRewardedRevenuePaid);
            sdk.RewardedReceived += _events.Wrap<string, AdInfo>(OnRewardedReceived);
            sdk.RewardedLoadFailed += _events.Wrap<string, AdError>(OnRewardedLoadFailed);
        }

        var config = sdk.Configuration;
        var code = (config?.CountryCode ?? string.Empty).ToUpperInvariant();
        isInChina = IsChinaCountryCode(code);
        Log.Info("CountryCode: " + code + " isInChina=" + (isInChina ? "True" : "False"));

        needGdprDialog = false;
        if (sdk.HasUserConsent)
            yield break;
        var state = config?.ConsentDialogState ?? ConsentDialogState.NotReported;
        needGdprDialog = state == ConsentDialogState.Required;
        Log.Info("ConsentDialogState: " + state);
    }

    /// <summary>Whether an upper-cased country code points to China ("CN" anywhere in it, "CHN" or "CHINA").</summary>
    public static bool IsChinaCountryCode(string upperCode) =>
        upperCode.Contains("CN", StringComparison.Ordinal) || upperCode.Contains("CHN", StringComparison.Ordinal) || upperCode.Contains("CHINA", StringComparison.Ordinal);

    /// <summary>The social SDK's advertiser-tracking switch; it has no effect on this platform.</summary>
    public void FBAdSettingsBridgeSetAdvertiserTrackingEnabled(bool enabled) =>
        Log.Info("Dummy of FBAdSettingsBridgeSetAdvertiserTrackingEnabled() called.");

    /// <summary>Once per frame: runs the SDK's queued events, then the load countdowns, the readiness poll and a banner hide request.</summary>
    public void ManualUpdate()
    {
        _events.Drain();
        if (adKeys is null || _sdk is null)
            return;
        var dt = Clock.UnscaledDeltaTime;
        if (IsRewardedQueued)
        {
            // While a rewarded load waits or runs, the interstitial's countdown stands still.
            if (rewardedLoadTimer > 0f)
            {
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0f)
                    LoadRewardedInternal();
            }
        }
        else if (interstitialLoadTimer > 0f && interstitialLoadTimer < StateBound)
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0f)
                LoadInterstitialInternal();
        }

        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0f)
        {
            if (IsRewardedLoading)
                RewardedReadyInternal();
            if (IsInterstitialLoading)
                InterstitialReadyInternal();
            loadStateCheckTimer = checkLoadStateInterval;
        }

        if (bannerDisableRequested && !string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId))
        {
            _sdk.HideBanner(adKeys.MaxBannerAdUnitId);
            bannerDisableRequested = false;
        }
    }

    /// <summary>Asks for a rewarded ad; a running retry delay is cut short.</summary>
    public void LoadRewarded()
    {
        Log.Info("LoadRewarded: " + (IsRewardedLoading ? "True" : "False") + " " + (RewardedReady ? "True" : "False") + " T="
            + rewardedLoadTimer.ToString(CultureInfo.InvariantCulture));
        if (RewardedReady || IsRewardedLoading)
            return;
        rewardedLoadTimer = LoadSoon;
    }

    /// <summary>Asks for the banner to be hidden at the next update.</summary>
    public void HideBanner() => bannerDisableRequested = true;

    /// <summary>Opens the SDK's mediation debugger.</summary>
    public void ShowMediationDebugger() => _sdk?.ShowMediationDebugger();

    /// <summary>Does nothing on this platform.</summary>
    public void TryUpdateConversionValue(int interstitialCount, int rewardedCount, string firstOpenTimeStr) { }

    /// <summary>The smaller of 63 and 1.4 × rewarded + interstitial, rounded half to even: a 6-bit value.</summary>
    public static int CalcConversionValue(int interstitialCount, int rewardedCount)
    {
        var value = MathF.Round(1.4f * rewardedCount + interstitialCount, MidpointRounding.ToEven);
        return (int)Math.Clamp(value, 0f, 63f);
    }

    private bool IsReachable => _reachability?.IsReachable ?? true;

    private void LoadInterstitialInternal()
    {
        if (IsReachable)
        {
            _sdk!.LoadInterstitial(adKeys!.MaxInterstitialAdUnitId!);
            interstitialLoadTimer = 0f;
            Log.Info("LoadInterstitial");
            return;
        }
        interstitialLoadFailCount = 0;
        OnInterstitialLoadFailed(adKeys!.MaxInterstitialAdUnitId ?? string.Empty, null);
    }

    private void LoadRewardedInternal()
    {
        var unit = adKeys!.MaxRewardedAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            // NOTE: with no rewarded unit a queued rewarded load would never end and would hold the
            // interstitial countdown for ever; the request is dropped instead.
            rewardedLoadTimer = NotRequested;
            Log.Warning("LoadRewarded: no rewarded ad unit; the request is dropped");
            return;
        }
        if (IsReachable)
        {
            _sdk!.LoadRewarded(unit);
            rewardedLoadTimer = 0f;
            Log.Info("LoadRewarded");
            return;
        }
        rewardedLoadFailCount = 0;
        OnRewardedLoadFailed(unit, null);
    }

    private void InterstitialReadyInternal()
    {
        var unit = adKeys!.MaxInterstitialAdUnitId;
        if (!string.IsNullOrEmpty(unit) && _sdk!.IsInterstitialReady(unit))
        {
            interstitialLoadFailCount = 0;
            interstitialLoadTimer = Ready;
        }
    }

    private void RewardedReadyInternal()
    {
        var unit = adKeys!.MaxRewardedAdUnitId;
        if (!string.IsNullOrEmpty(unit) && _sdk!.IsRewardedReady(unit))
        {
            rewardedLoadFailCount = 0;
            rewardedLoadTimer = Ready;
        }
    }

    private static float RetryDelay(int failCount) => MathF.Pow(2f, Math.Min(failCount, 6));
}
