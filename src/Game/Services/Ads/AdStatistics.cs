namespace RunningSum.Game.Services.Ads;

/// <summary>What the ad service did during a run, for the run report; the ad service finds it among the scene's services.</summary>
public sealed class AdStatistics
{
    /// <summary>Interstitials the SDK was asked to show.</summary>
    public int InterstitialRequests { get; internal set; }

    /// <summary>Interstitials that ended as shown (hidden event or emergency button).</summary>
    public int InterstitialsShown { get; internal set; }

    /// <summary>Interstitials ended by the emergency next button.</summary>
    public int EmergencyButtonPresses { get; internal set; }

    /// <summary>Interstitials that failed to display.</summary>
    public int DisplayFailures { get; internal set; }

    /// <summary>Failed loads (both kinds, no connection included).</summary>
    public int LoadFailures { get; internal set; }

    /// <summary>"zv_revenue" events sent.</summary>
    public int RevenueEvents { get; internal set; }

    /// <summary>Sum of the revenue of the "zv_revenue" events sent, US dollars.</summary>
    public double RevenueUsd { get; internal set; }

    /// <summary>Sum of the interstitial revenue sent, US dollars.</summary>
    public double InterstitialRevenueUsd { get; internal set; }

    /// <summary>Sum of the banner revenue sent, US dollars.</summary>
    public double BannerRevenueUsd { get; internal set; }
}
