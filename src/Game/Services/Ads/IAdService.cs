using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// The ad service as the system service drives it: a start-up routine, a per-frame update, the show
/// routines for interstitial and rewarded ads, the banner and the state flags. Everything is called on
/// the main thread.
/// </summary>
public interface IAdService
{
    /// <summary>An ad is being shown; the game's clocks that pace ads stand still meanwhile.</summary>
    bool Playing { get; }

    /// <summary>The last show routine ended with an ad that was shown and closed.</summary>
    bool LastAdShown { get; }

    /// <summary>The last rewarded ad granted its reward.</summary>
    bool LastRewardedReceived { get; }

    /// <summary>An interstitial is loaded and can be shown now.</summary>
    bool InterstitialReady { get; }

    /// <summary>A rewarded ad is loaded and can be shown now.</summary>
    bool RewardedReady { get; }

    /// <summary>The ad network's country code points to China; analytics is then skipped.</summary>
    bool IsInChina { get; }

    /// <summary>The player's region requires the consent dialog, and consent has not been given.</summary>
    bool NeedGdprDialog { get; }

    /// <summary>Step-wise start-up, run once by the system service; it may wait across frames for the ad network.</summary>
    /// <param name="totalPlayTime">The player's total play time so far, seconds, read when an ad event reports it.</param>
    /// <param name="firebase">Where the ad events go.</param>
    IEnumerator<object?> CoStart(Func<double> totalPlayTime, FirebaseWrapper firebase);

    /// <summary>Advances load timers and the readiness poll; called once per frame with or without a saved record.</summary>
    void ManualUpdate();

    /// <summary>Shows an interstitial when one is ready and ends when it has closed; ends at once otherwise.</summary>
    IEnumerator<object?> CoShowInterstitial();

    /// <summary>Shows a rewarded ad when one is ready and ends when it has closed; ends at once otherwise.</summary>
    IEnumerator<object?> CoShowRewarded();

    /// <summary>Asks for a rewarded ad to be loaded.</summary>
    void LoadRewarded();

    /// <summary>Asks for the banner to be hidden (at the next update).</summary>
    void HideBanner();

    /// <summary>Opens the ad network's mediation debugger.</summary>
    void ShowMediationDebugger();

    /// <summary>Hands the ad counters and the first-open time to the ad network's conversion value; may do nothing.</summary>
    void TryUpdateConversionValue(int interstitialCount, int rewardedCount, string firstOpenTimeStr);
}
