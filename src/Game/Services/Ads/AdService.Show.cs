namespace RunningSum.Game.Services.Ads;

public sealed partial class AdService
{
    /// <summary>Shows an interstitial when one is ready and ends when it has closed (or at once when none is).</summary>
    public IEnumerator<object?> CoShowInterstitial()
    {
        if (playing)
            yield break;
        playing = false;
        lastAdShown = false;
        var unit = adKeys?.MaxInterstitialAdUnitId;
        if (adKeys is not null && _sdk is not null && !string.IsNullOrEmpty(unit) && InterstitialReady)
        {
            interstitialClickCount = 0;
            interstitialRevenue = 0;
            interstitialStartTime = Clock.RealtimeSinceStartupAsDouble;
            playing = true;
            _statistics.InterstitialRequests++;
            _sdk.ShowInterstitial(unit);
            yield return CoWaitAd();
        }
        emergencyNextButton?.Node.SetActive(false);
    }

    /// <summary>Shows a rewarded ad when one is ready and ends when it has closed.</summary>
    public IEnumerator<object?> CoShowRewarded()
    {
        if (playing)
            yield break;
        playing = false;
        lastAdShown = false;
        lastRewardedReceived = false;
        var unit = adKeys?.MaxRewardedAdUnitId;
        if (adKeys is not null && _sdk is not null && !string.IsNullOrEmpty(unit) && RewardedReady)
        {
            playing = true;
            _sdk.ShowRewarded(unit);
            yield return CoWaitAd();
        }
        emergencyNextButton?.Node.SetActive(false);
    }

    /// <summary>Waits while an ad plays; from <see cref="emergencyNextButtonWaitTime"/> real seconds on, the emergency button shows.</summary>
    private IEnumerator<object?> CoWaitAd()
    {
        var elapsed = 0f;
        while (playing)
        {
            if (elapsed >= emergencyNextButtonWaitTime)
                emergencyNextButton?.Node.SetActive(true);
            yield return null;
            elapsed += Clock.UnscaledDeltaTime;
        }
    }

    /// <summary>The emergency next button: the ad counts as shown and closed; its load state is left to the SDK's events.</summary>
    public void OnClickEmergencyNextButton()
    {
        if (playing)
        {
            _statistics.EmergencyButtonPresses++;
            _statistics.InterstitialsShown++;
        }
        playing = false;
        lastAdShown = true;
        emergencyNextButton?.Node.SetActive(false);
    }
}
