/*
 * Stands between the ad service and another IAdNetwork, so that tests can ask afterwards how often
 * a method was called. Each method first records its call and then forwards it with the same
 * arguments, while property reads and event subscriptions pass through unrecorded. Tests read the
 * totals through the indexer and the poll times through InterstitialPolls. Nothing is
 * synchronised, so the counted methods must be called from one thread at a time.
 */
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;

namespace RunningSum.Game.Tests.Ads;

/// <summary>The simulator with every call the ad service makes counted by name, and the time of each readiness poll.</summary>
internal sealed class CountingAdNetwork : IAdNetwork
{
    /// <summary>
    /// The wrapper does not dispose the inner network; its lifetime stays with the caller.
    /// </summary>
    private readonly IAdNetwork _inner;
    /// <summary>
    /// The clock is passed in so that poll times are on the caller's time scale and can be compared
    /// with simulated seconds instead of real ones.
    /// </summary>
    private readonly Func<double> _now;

    public CountingAdNetwork(IAdNetwork inner, Func<double> now)
    {
        _inner = inner;
        _now = now;
    }

    /// <summary>
    /// A name has no entry until its first call, so reading this dictionary directly throws for a
    /// method that was not used; the indexer does not.
    /// </summary>
    public Dictionary<string, int> Calls { get; } = new();

    /// <summary>
    /// Times are appended in call order, so the difference between neighbours is the polling
    /// interval.
    /// </summary>
    public List<double> InterstitialPolls { get; } = new();

    /// <summary>
    /// An unseen name reads as 0, so the first call stores 1 and the second 2.
    /// </summary>
    private void Count(string name) => Calls[name] = Calls.GetValueOrDefault(name) + 1;

    /// <summary>
    /// A name that was not called gives 0 instead of an exception. A misspelt name gives 0 too, so
    /// nameof is the better way to ask.
    /// </summary>
    public int this[string name] => Calls.GetValueOrDefault(name);

    public bool IsInitialized => _inner.IsInitialized;
    public SdkConfiguration? Configuration => _inner.Configuration;
    public bool HasUserConsent { get => _inner.HasUserConsent; set => _inner.HasUserConsent = value; }
    public void SetSdkKey(string sdkKey) { Count(nameof(SetSdkKey)); _inner.SetSdkKey(sdkKey); }
    public void InitializeSdk() { Count(nameof(InitializeSdk)); _inner.InitializeSdk(); }
    public void LoadInterstitial(string adUnitId) { Count(nameof(LoadInterstitial)); _inner.LoadInterstitial(adUnitId); }
    public void LoadRewarded(string adUnitId) { Count(nameof(LoadRewarded)); _inner.LoadRewarded(adUnitId); }
    /// <summary>
    /// The time is noted before the inner network answers, so a poll that returns false is recorded
    /// as well, and the list is as long as this method's count.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) { Count(nameof(IsInterstitialReady)); InterstitialPolls.Add(_now()); return _inner.IsInterstitialReady(adUnitId); }
    public bool IsRewardedReady(string adUnitId) { Count(nameof(IsRewardedReady)); return _inner.IsRewardedReady(adUnitId); }
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) { Count(nameof(ShowInterstitial)); _inner.ShowInterstitial(adUnitId, placement, customData); }
    public void ShowRewarded(string adUnitId, string? placement = null, string? customData = null) { Count(nameof(ShowRewarded)); _inner.ShowRewarded(adUnitId, placement, customData); }
    /// <summary>
    /// The position is not part of the key, so banners created at different positions share one
    /// count.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) { Count(nameof(CreateBanner)); _inner.CreateBanner(adUnitId, position); }
    /// <summary>
    /// The colour is part of the key, so a test can check the arguments as well as the count: white
    /// at 0.8 opacity is counted under SetBannerBackgroundColor(1,1,1,0.8), and the bare method
    /// name stays at 0.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, float red, float green, float blue, float alpha) { Count(nameof(SetBannerBackgroundColor) + $"({red},{green},{blue},{alpha})"); _inner.SetBannerBackgroundColor(adUnitId, red, green, blue, alpha); }
    public void ShowBanner(string adUnitId) { Count(nameof(ShowBanner)); _inner.ShowBanner(adUnitId); }
    public void HideBanner(string adUnitId) { Count(nameof(HideBanner)); _inner.HideBanner(adUnitId); }
    public void ShowMediationDebugger() { Count(nameof(ShowMediationDebugger)); _inner.ShowMediationDebugger(); }

    /// <summary>
    /// Here and in the events below, the handler is attached to the inner network itself. It is
    /// therefore called directly by that network, on whichever thread raises the event, and
    /// removing the same delegate here detaches it there.
    /// </summary>
    public event Action<SdkConfiguration>? SdkInitialized { add => _inner.SdkInitialized += value; remove => _inner.SdkInitialized -= value; }
    public event Action<string, AdInfo>? InterstitialLoaded { add => _inner.InterstitialLoaded += value; remove => _inner.InterstitialLoaded -= value; }
    public event Action<string, AdError>? InterstitialLoadFailed { add => _inner.InterstitialLoadFailed += value; remove => _inner.InterstitialLoadFailed -= value; }
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed { add => _inner.InterstitialDisplayFailed += value; remove => _inner.InterstitialDisplayFailed -= value; }
    public event Action<string, AdInfo>? InterstitialHidden { add => _inner.InterstitialHidden += value; remove => _inner.InterstitialHidden -= value; }
    public event Action<string, AdInfo>? InterstitialClicked { add => _inner.InterstitialClicked += value; remove => _inner.InterstitialClicked -= value; }
    public event Action<string, AdInfo>? InterstitialRevenuePaid { add => _inner.InterstitialRevenuePaid += value; remove => _inner.InterstitialRevenuePaid -= value; }
    public event Action<string, AdInfo>? RewardedLoaded { add => _inner.RewardedLoaded += value; remove => _inner.RewardedLoaded -= value; }
    public event Action<string, AdError>? RewardedLoadFailed { add => _inner.RewardedLoadFailed += value; remove => _inner.RewardedLoadFailed -= value; }
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed { add => _inner.RewardedDisplayFailed += value; remove => _inner.RewardedDisplayFailed -= value; }
    public event Action<string, AdInfo>? RewardedHidden { add => _inner.RewardedHidden += value; remove => _inner.RewardedHidden -= value; }
    public event Action<string, AdInfo>? RewardedReceived { add => _inner.RewardedReceived += value; remove => _inner.RewardedReceived -= value; }
    public event Action<string, AdInfo>? RewardedRevenuePaid { add => _inner.RewardedRevenuePaid += value; remove => _inner.RewardedRevenuePaid -= value; }
    public event Action<string, AdInfo>? BannerLoaded { add => _inner.BannerLoaded += value; remove => _inner.BannerLoaded -= value; }
    public event Action<string, AdError>? BannerLoadFailed { add => _inner.BannerLoadFailed += value; remove => _inner.BannerLoadFailed -= value; }
    public event Action<string, AdInfo>? BannerRevenuePaid { add => _inner.BannerRevenuePaid += value; remove => _inner.BannerRevenuePaid -= value; }
}
