/*
 * Turns the ad SDK's callbacks into the state that the show coroutines and ManualUpdate read.
 * CoStart subscribes most handlers through the event queue, and the banner's load handler is added
 * after an interstitial has loaded; queued calls run when ManualUpdate drains the queue, before
 * its countdowns. Clearing playing ends the wait in CoWaitAd, and writing a load timer schedules
 * the next load or drops the request. Revenue and closed interstitials also go to the statistics
 * and, when present, to analytics.
 */
using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Analytics;

namespace RunningSum.Game.Services.Ads;

public sealed partial class AdService
{
    /// <summary>The analytics event of a closed interstitial.</summary>
    public const string AdHiddenEvent = AnalyticsEventNames.AdHidden;

    /// <summary>The analytics event of an ad's revenue.</summary>
    public const string RevenueEvent = AnalyticsEventNames.Revenue;

    /// <summary>
    /// Does not mark the interstitial ready: the timer becomes Ready only when the poll in
    /// ManualUpdate finds the ad.
    /// </summary>
    public void OnInterstitialLoaded(string adUnitId, AdInfo info)
    {
        // The first load is the moment to create the banner; the handler removes itself.
        if (_interstitialLoadedHandler is not null && _sdk is not null)
            _sdk.InterstitialLoaded -= _interstitialLoadedHandler;
        _interstitialLoadedHandler = null;
        var banner = adKeys?.MaxBannerAdUnitId;
        if (string.IsNullOrEmpty(banner) || _sdk is null)
            return;
        _sdk.CreateBanner(banner, BannerPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor(banner, 1f, 1f, 1f, 0.8f);
        // The wrapped delegate is kept in a field because unsubscribing needs the same instance.
        _bannerLoadedHandler = _events.Wrap<string, AdInfo>(OnBannerLoaded);
        _sdk.BannerLoaded += _bannerLoadedHandler;
    }

    public void OnBannerLoaded(string adUnitId, AdInfo info)
    {
        // A load event still queued after the first one was handled finds null here and is
        // ignored.
        if (_bannerLoadedHandler is null)
            return;
        if (_sdk is not null)
            _sdk.BannerLoaded -= _bannerLoadedHandler;
        _bannerLoadedHandler = null;
        var banner = adKeys?.MaxBannerAdUnitId;
        if (!string.IsNullOrEmpty(banner))
            _sdk?.ShowBanner(banner);
    }

    public void OnInterstitialLoadFailed(string adUnitId, AdError? error)
    {
        _statistics.LoadFailures++;
        interstitialLoadFailCount++;
        // The count is raised first, so failure 1 waits 2 seconds, failure 3 waits 8, and from
        // failure 6 on 64. An unreachable network resets the count before calling this, so that
        // wait is 2 seconds each time.
        interstitialLoadTimer = RetryDelay(interstitialLoadFailCount);
        Log.Info("Interstitial Load Failed: " + interstitialLoadFailCount.ToString(CultureInfo.InvariantCulture) + " t="
            + interstitialLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    public void OnRewardedLoadFailed(string adUnitId, AdError? error)
    {
        _statistics.LoadFailures++;
        rewardedLoadFailCount++;
        // A positive timer counts as queued, which also holds the interstitial countdown until
        // this load is settled.
        rewardedLoadTimer = RetryDelay(rewardedLoadFailCount);
        Log.Info("Rewarded Load Failed: " + rewardedLoadFailCount.ToString(CultureInfo.InvariantCulture) + " t="
            + rewardedLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    public void OnInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        _statistics.DisplayFailures++;
        firebase?.AddErrorEvent("AddService.InterstitialDisplayFailed");
        playing = false;
        // Replaces the Ready mark, so InterstitialReady turns false at once and a new load
        // follows.
        interstitialLoadTimer = LoadSoon;
    }

    public void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        // A hidden event after the emergency button belongs to an ad already counted.
        if (playing)
            _statistics.InterstitialsShown++;
        playing = false;
        lastAdShown = true;
        interstitialLoadTimer = LoadSoon;
        // Sent even after the emergency button has cleared playing. Revenue is 0 if no revenue
        // event ran since the show began.
        OnAdHidden("interstitial", interstitialRevenue, interstitialClickCount, Clock.RealtimeSinceStartupAsDouble - interstitialStartTime, info);
    }

    public void OnInterstitialClicked(string adUnitId, AdInfo info) => interstitialClickCount++;

    public void OnInterstitialRevenuePaid(string adUnitId, AdInfo info)
    {
        // Kept for the hidden event, unfiltered; a later payment replaces it rather than adding to
        // it.
        interstitialRevenue = info.Revenue;
        OnRevenuePaid("interstitial", info.Revenue);
    }

    public void OnBannerRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("banner", info.Revenue);

    public void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        playing = false;
        // LoadRewarded returns early while the timer still says Ready, so the mark must be cleared
        // first. After a granted reward no load starts until one is asked for.
        rewardedLoadTimer = NotRequested;
        if (!lastRewardedReceived)
            LoadRewarded();
        lastAdShown = true;
    }

    public void OnRewardedDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        firebase?.AddErrorEvent("AddService.RewardedDisplayFailed");
        playing = false;
        rewardedLoadTimer = NotRequested;
        if (!lastRewardedReceived)
            LoadRewarded();
    }

    public void OnRewardedReceived(string adUnitId, AdInfo info) => lastRewardedReceived = true;

    public void OnRewardedRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("rewarded", info.Revenue);

    /// <summary>"zv_revenue" with the placement and the revenue; nothing for a revenue of 0 or less.</summary>
    private void OnRevenuePaid(string placement, double revenue)
    {
        // Written as a negation so that NaN is rejected too; adding it would turn the revenue
        // totals into NaN.
        if (!(revenue > 0))
            return;
        _statistics.RevenueEvents++;
        _statistics.RevenueUsd += revenue;
        // Rewarded revenue counts only in the total, which can therefore exceed the interstitial
        // and banner sums together.
        if (placement == "interstitial")
            _statistics.InterstitialRevenueUsd += revenue;
        else if (placement == "banner")
            _statistics.BannerRevenueUsd += revenue;
        firebase?.AddEvent(RevenueEvent, new[]
        {
            AdEventParameter.Of("placement", placement),
            AdEventParameter.Of("revenue", revenue),
        });
    }

    /// <summary>"zv_ad_hidden" with its seven parameters, in order.</summary>
    private void OnAdHidden(string placement, double revenue, int clicks, double duration, AdInfo info)
    {
        firebase?.AddEvent(AdHiddenEvent, new[]
        {
            AdEventParameter.Of("placement", placement),
            AdEventParameter.Of("revenue", revenue),
            AdEventParameter.Of("click", (long)clicks),
            AdEventParameter.Of("duration", duration),
            AdEventParameter.Of("network", info.NetworkName),
            AdEventParameter.Of("creative", info.CreativeIdentifier),
            AdEventParameter.Of("play_time", totalPlayTime?.Invoke() ?? 0.0),
        });
    }
}
