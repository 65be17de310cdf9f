namespace RunningSum.Game.Sdk.Ads;

/// <summary>The ad information record the mediation SDK hands to its event handlers.</summary>
/// <param name="AdUnitIdentifier">The ad unit the ad was loaded for.</param>
/// <param name="AdFormat">"fullscreen", "reward" or "strip".</param>
/// <param name="NetworkName">The network that filled the request.</param>
/// <param name="CreativeIdentifier">The network's id of the creative.</param>
/// <param name="Placement">The placement passed to the show call; empty when none was.</param>
/// <param name="Revenue">Revenue of this impression in US dollars (0 until the ad has been displayed for interstitials and rewarded ads).</param>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string CreativeIdentifier, string Placement, double Revenue);

/// <summary>An error the mediation SDK reports with a failed load or display.</summary>
/// <param name="Code">The network's error code: 1xx no ad to give, 2xx the device or the network, 3xx the caller.</param>
/// <param name="Message">A short English description.</param>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 101;
    public const int NoNetwork = 201;
    public const int NetworkError = 202;
    public const int NotInitialized = 301;
    public const int NotReady = 302;
    public const int DisplayFailed = 303;
}

/// <summary>Whether the player's region requires a consent dialog, as the SDK reports it after initialisation.</summary>
public enum ConsentDialogState
{
    /// <summary>The network has not said (it reports nothing before its initialisation ends).</summary>
    NotReported = 0,

    /// <summary>The region requires the dialog: the game shows it until the player accepts.</summary>
    Required = 1,

    /// <summary>The region does not require the dialog.</summary>
    NotRequired = 2,
}

/// <summary>What the SDK reports at the end of its initialisation.</summary>
/// <param name="CountryCode">The player's country as the SDK sees it (any case, any length).</param>
/// <param name="ConsentDialogState">Whether a consent dialog applies.</param>
public sealed record SdkConfiguration(string CountryCode, ConsentDialogState ConsentDialogState);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}
