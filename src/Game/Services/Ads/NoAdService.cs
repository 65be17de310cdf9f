using RunningSum.Engine.Logging;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// The ad service of a build without an ad network: it says so in the log once, its start-up ends at
/// once, no ad is ever ready or playing, and the consent dialog is never needed.
/// </summary>
public sealed class NoAdService : IAdService
{
    /// <summary>The one log line of this service.</summary>
    public const string Message = "no ad network configured";

    private bool _told;

    public bool Playing => false;

    public bool LastAdShown => false;

    public bool LastRewardedReceived => false;

    public bool InterstitialReady => false;

    public bool RewardedReady => false;

    public bool IsInChina => false;

    public bool NeedGdprDialog => false;

    public IEnumerator<object?> CoStart(Func<double> totalPlayTime, FirebaseWrapper firebase)
    {
        Tell();
        yield break;
    }

    public void ManualUpdate() { }

    public IEnumerator<object?> CoShowInterstitial()
    {
        Tell();
        yield break;
    }

    public IEnumerator<object?> CoShowRewarded()
    {
        Tell();
        yield break;
    }

    public void LoadRewarded() => Tell();

    public void HideBanner() { }

    public void ShowMediationDebugger() => Tell();

    public void TryUpdateConversionValue(int interstitialCount, int rewardedCount, string firstOpenTimeStr) { }

    private void Tell()
    {
        if (_told)
            return;
        _told = true;
        Log.Info(Message);
    }
}
