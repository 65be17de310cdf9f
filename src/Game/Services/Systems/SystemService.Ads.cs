using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Ads;

namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    /// <summary>Resource path of the consent dialog's template.</summary>
    public const string GdprDialogTemplatePath = ConsentDialogRoutine.TemplatePath;

    /// <summary>
    /// An interstitial, or once per installation, when the total play time has reached
    /// <see cref="reviewRequestTimeInSeconds"/>, a store-review request in its place.
    /// </summary>
    public IEnumerator<object?> CoShowInterstitial()
    {
        if (saveData is { reviewRequested: false } record && record.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + record.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " +
                     reviewRequestTimeInSeconds.ToString(CultureInfo.InvariantCulture));
            yield return (storeReview ??= new NoStoreReview()).CoRequestReview();
            firebase?.AddEvent("zv_store_review", null);
            record.reviewRequested = true;
            Save();
            yield break;
        }
        // The ad routine runs inline, so the caller waits for the ad itself and not a frame more per layer.
        var show = Ads.CoShowInterstitial();
        while (show.MoveNext())
            yield return show.Current;
    }

    /// <summary>A rewarded ad through the ad service.</summary>
    public IEnumerator<object?> CoShowRewarded()
    {
        var show = Ads.CoShowRewarded();
        while (show.MoveNext())
            yield return show.Current;
    }

    /// <summary>Counts an interstitial opportunity (called after every interstitial routine), saves, and updates the conversion value.</summary>
    public void OnInterstitialAdEnd()
    {
        if (saveData is null)
            return;
        saveData.interstitialCount++;
        Save();
        Ads.TryUpdateConversionValue(saveData.interstitialCount, saveData.rewardedCount, saveData.firstOpenTime);
    }

    /// <summary>Counts an ended rewarded ad, saves, and updates the conversion value.</summary>
    public void OnRewardedAdEnd()
    {
        if (saveData is null)
            return;
        saveData.rewardedCount++;
        Save();
        Ads.TryUpdateConversionValue(saveData.interstitialCount, saveData.rewardedCount, saveData.firstOpenTime);
    }

    public void LoadRewarded() => Ads.LoadRewarded();

    public void HideBanner() => Ads.HideBanner();

    public void ShowMediationDebugger() => Ads.ShowMediationDebugger();

    /// <summary>The consent dialog: shown until accepted, then consent goes to the ad network and "zv_gdpr_accept" to analytics.</summary>
    private IEnumerator<object?> CoShowGdprDialog() =>
        ConsentDialogRoutine.CoShow(Scene, canvasTransform, () => userConsent ??= new MemoryUserConsent(), firebase);
}
