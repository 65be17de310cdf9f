namespace RunningSum.Game.Services.Ads;

/// <summary>
/// This game's key set. The values are made up for this desktop build: the ad network simulator accepts
/// any key of the right form and the attribution recorder only notes whether a token is there. A store
/// build puts its accounts' values here. There are no rewarded ads and no custom attribution events.
/// </summary>
public sealed class AdKeysPloomix : AdKeys
{
    public override string? MaxSdkKey => "xp5QEz-_x9L6HzGpPwEvEzUz_BMHaRZCZSIIMoK9s_uyA3q09mzHR8l-s9t-kFlTAYarl9ZZxX1qIYUsQRMq3c";

    public override string? MaxInterstitialAdUnitId => "8dcffd4755b9f12b";

    public override string? MaxRewardedAdUnitId => "";

    public override string? MaxBannerAdUnitId => "5468257493b2ba28";

    public override string? AdjustAppToken => "1jk1a69939ga";
}
