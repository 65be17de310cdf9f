namespace RunningSum.Game.Services.Ads;

/// <summary>A key set built in code with the four ad SDK values; it has no attribution tokens and is never picked by <see cref="AdKeys.Instantiate()"/>.</summary>
public class AdKeysManual : AdKeys
{
    private readonly string? maxSdkKey;
    private readonly string? maxInterstitialAdUnitId;
    private readonly string? maxRewardedAdUnitId;
    private readonly string? maxBannerAdUnitId;

    public AdKeysManual(string? maxSdkKey, string? maxInterstitialAdUnitId, string? maxRewardedAdUnitId, string? maxBannerAdUnitId)
    {
        this.maxSdkKey = maxSdkKey;
        this.maxInterstitialAdUnitId = maxInterstitialAdUnitId;
        this.maxRewardedAdUnitId = maxRewardedAdUnitId;
        this.maxBannerAdUnitId = maxBannerAdUnitId;
    }

    public override string? MaxSdkKey => maxSdkKey;

    public override string? MaxInterstitialAdUnitId => maxInterstitialAdUnitId;

    public override string? MaxRewardedAdUnitId => maxRewardedAdUnitId;

    public override string? MaxBannerAdUnitId => maxBannerAdUnitId;
}
