using RunningSum.Game.Sdk.Ads;

namespace RunningSum.Game.Platform.Ads;

/// <summary>What the simulated SDK asks the drawn ads to put on (or take off) the screen.</summary>
public enum AdPresentationKind
{
    /// <summary>Open a full-screen ad (interstitial or rewarded).</summary>
    ShowFullScreen,
    /// <summary>Show the banner (or change its creative).</summary>
    ShowBanner,
    HideBanner,
    ShowDebugger,
}

/// <summary>One request from the simulated SDK to the drawn ads.</summary>
/// <param name="Kind">What to do.</param>
/// <param name="Impression">Id of the impression; the drawn ads report clicks and the close with it.</param>
/// <param name="Info">The ad (null for the debugger).</param>
/// <param name="Rewarded">A rewarded ad rather than an interstitial.</param>
/// <param name="CloseDelaySeconds">Real seconds of countdown before the close button appears.</param>
/// <param name="BannerBackground">The banner's background colour: red, green, blue, alpha from 0 to 1.</param>
public sealed record AdPresentation(AdPresentationKind Kind, int Impression, AdInfo? Info, bool Rewarded, double CloseDelaySeconds,
    (float R, float G, float B, float A) BannerBackground);
