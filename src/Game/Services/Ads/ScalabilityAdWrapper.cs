using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Attribution;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Attribution;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// Starts the two SDKs that measure and pay for user acquisition: on its first frame it initialises the
/// ad mediation SDK with the key set's key and starts the attribution SDK with its app token; afterwards
/// it forwards every ad's revenue to the attribution SDK and sends the session-start, level-end,
/// level-loop and engagement events whose tokens the key set carries. It finds both SDKs among the
/// scene's services; without an ad SDK it stays idle. SDK events reach it through a queue that its
/// frame update empties, so its handlers run on the main thread.
/// </summary>
public sealed class ScalabilityAdWrapper : Component
{
    /// <summary>The error logged when the key set has no ad SDK key (spelled as the log expects it).</summary>
    public const string NoSdkKeyMessage = "No MaxSDK Key. Iniialization Skipped.";

    /// <summary>The hidden command that opens the mediation debugger; none until the overlays provide one.</summary>
    public IHiddenCommand? hiddenCommand;

    /// <summary>Game seconds between two engagement events.</summary>
    public float engagementEventInterval = 30f;

    private readonly SdkEventQueue _events = new();

    /// <summary>Makes the key set; <see cref="AdKeys.Instantiate()"/> unless a test gives its own.</summary>
    internal Func<AdKeys> KeysFactory { get; set; } = AdKeys.Instantiate;
    private bool maxSdkInitComplete;
    private AdKeys? adKeys;
    private float time;
    private IAdNetwork? _network;
    private IAttributionSdk? _attribution;

    /// <summary>True once the ad SDK has finished initialising, or at once when there is no key.</summary>
    public bool MaxSdkInitComplete => maxSdkInitComplete;

    /// <summary>Game seconds gathered towards the next engagement event.</summary>
    public float EngagementTime => time;

    /// <summary>The action of the hidden command: opens the mediation debugger once the ad SDK is initialised.</summary>
    public void OnHiddenCommandMatch()
    {
        if (maxSdkInitComplete)
            _network?.ShowMediationDebugger();
    }

    protected override void Start()
    {
        if (hiddenCommand is not null)
            hiddenCommand.onMatch = OnHiddenCommandMatch;
        _network = Scene.Services.Get<IAdNetwork>();
        _attribution = Scene.Services.Get<IAttributionSdk>();
        adKeys = KeysFactory();
        if (string.IsNullOrEmpty(adKeys.MaxSdkKey))
        {
            maxSdkInitComplete = true;
            Log.Error(NoSdkKeyMessage);
        }
        else if (_network is not null)
        {
            maxSdkInitComplete = false;
            _network.SdkInitialized += _events.Wrap<SdkConfiguration>(OnMaxSdkInitialized);
            var revenue = _events.Wrap<string, AdInfo>(OnRevenuePaid);
            _network.InterstitialRevenuePaid += revenue;
            _network.RewardedRevenuePaid += revenue;
            _network.BannerRevenuePaid += revenue;
            _network.SetSdkKey(adKeys.MaxSdkKey);
            _network.InitializeSdk();
        }
        _attribution?.Start(new AttributionConfig(adKeys.AdjustAppToken, AttributionEnvironment.Production));
        if (!string.IsNullOrEmpty(adKeys.AdjustSessionStartEventToken))
            _attribution?.TrackEvent(new AttributionEvent(adKeys.AdjustSessionStartEventToken, "session_start"));
    }

    protected override void Update()
    {
        _events.Drain();
        time += Clock.DeltaTime;
        var token = adKeys?.AdjustEngagementEventToken;
        if (!string.IsNullOrEmpty(token) && time >= engagementEventInterval)
        {
            _attribution?.TrackEvent(new AttributionEvent(token, "engagement"));
            time -= engagementEventInterval;
        }
    }

    /// <summary>A completed level; <paramref name="justLooped"/> tells that the level table has wrapped.</summary>
    public void OnLevelEnd(bool justLooped = false)
    {
        var levelEnd = adKeys?.AdjustLevelEndEventToken;
        if (!string.IsNullOrEmpty(levelEnd))
            _attribution?.TrackEvent(new AttributionEvent(levelEnd, "level_end"));
        var loop = adKeys?.AdjustLevelLoopEventToken;
        if (justLooped && !string.IsNullOrEmpty(loop))
        {
            Log.Info("Adjust: LevelLoop event sent.");
            _attribution?.TrackEvent(new AttributionEvent(loop, "level_loop"));
        }
    }

    /// <summary>The ad SDK has finished initialising.</summary>
    public void OnMaxSdkInitialized(SdkConfiguration config) => maxSdkInitComplete = true;

    /// <summary>Any ad's revenue, 0 included, forwarded to the attribution SDK.</summary>
    public void OnRevenuePaid(string adUnitId, AdInfo info)
    {
        var record = new AttributionAdRevenue(AttributionAdRevenue.SourceMediation);
        record.SetRevenue(info.Revenue, "USD");
        record.AdRevenueNetwork = info.NetworkName;
        record.AdRevenueUnit = info.AdUnitIdentifier;
        record.AdRevenuePlacement = info.Placement;
        _attribution?.TrackAdRevenue(record);
    }
}
