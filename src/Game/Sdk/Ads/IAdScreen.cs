namespace RunningSum.Game.Sdk.Ads;

/// <summary>
/// What a player can do with the ad network's own screens: close a full-screen ad once its close button
/// shows, and leave the mediation debugger. The autoplay bot acts through it as a player would.
/// </summary>
public interface IAdScreen
{
    /// <summary>True while a full-screen ad (interstitial or rewarded) covers the game.</summary>
    bool FullScreenOpen { get; }

    /// <summary>True once the countdown of the open full-screen ad has ended and its close button shows.</summary>
    bool CloseAvailable { get; }

    /// <summary>True while the mediation debugger is open.</summary>
    bool DebuggerOpen { get; }

    /// <summary>Presses the close button of the open full-screen ad; nothing while its countdown runs.</summary>
    void Close();

    /// <summary>Leaves the mediation debugger; nothing when it is closed.</summary>
    void CloseDebugger();
}
