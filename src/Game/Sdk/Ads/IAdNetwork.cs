namespace RunningSum.Game.Sdk.Ads;

/// <summary>
/// The ad mediation SDK as the game uses it. Calls are made on the main thread; events are raised on the
/// SDK's own thread, as a real SDK raises them, so a subscriber that touches game state must hand them
/// to the main thread itself.
/// </summary>
public interface IAdNetwork
{
    /// <summary>True once the SDK has finished its initialisation.</summary>
    bool IsInitialized { get; }

    /// <summary>The configuration reported at initialisation; null before.</summary>
    SdkConfiguration? Configuration { get; }

    /// <summary>The player's consent to personalised ads, as the game last set it.</summary>
    bool HasUserConsent { get; set; }

    /// <summary>Sets the SDK key; must come before <see cref="InitializeSdk"/>.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the initialisation; <see cref="SdkInitialized"/> follows later.</summary>
    void InitializeSdk();

    void LoadInterstitial(string adUnitId);

    void LoadRewarded(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    bool IsRewardedReady(string adUnitId);

    /// <param name="placement">Null for no placement.</param>
    /// <param name="customData">Null for none.</param>
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void ShowRewarded(string adUnitId, string? placement = null, string? customData = null);

    void CreateBanner(string adUnitId, BannerPosition position);

    /// <summary>Background behind the banner, colour channels and alpha from 0 to 1.</summary>
    void SetBannerBackgroundColor(string adUnitId, float red, float green, float blue, float alpha);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>Opens the SDK's own debugging screen.</summary>
    void ShowMediationDebugger();

    event Action<SdkConfiguration>? SdkInitialized;

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdInfo>? RewardedReceived;
    event Action<string, AdInfo>? RewardedRevenuePaid;

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdError>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerRevenuePaid;
}
