using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Platform;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Attribution;
using RunningSum.Game.Platform.Browser;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Platform.Review;
using RunningSum.Game.Services.Ads;

namespace RunningSum;

/// <summary>
/// Puts the desktop stand-ins of the platform's SDKs into a game scene: network reachability (none with
/// <c>--offline</c>), the system language, the browser, the ad network simulator and its drawn ads, the
/// attribution recorder and the store review, configured from "ad-network.json" in the data folder.
/// The drawn ads' node is created here, before the game's services, because its update hands the SDK
/// thread the frame's time before the ad service reads the SDK's events.
/// </summary>
public static class PlatformSetup
{
    /// <summary>The analytics database in the data folder; attribution records go into its own table there.</summary>
    public const string AnalyticsDatabaseName = "analytics.db";

    /// <summary>The platform's parts, for the scene builder and the command line's bot.</summary>
    public sealed record Parts(AdNetworkSettings Settings, AdNetworkSimulator Network, DrawnAds Ads, StoreReviewSimulator Review, AttributionRecorder Attribution);

    public static Parts Install(Scene scene, ProgramContext context)
    {
        var services = scene.Services;
        var settings = AdNetworkSettings.Load(Path.Combine(context.DataDir, AdNetworkSettings.FileName));
        services.Add(settings);

        INetworkReachability reachability;
        if (context.Options.Offline)
        {
            reachability = new FixedNetworkReachability(false);
        }
        else
        {
            var system = new SystemNetworkReachability();
            context.Owned.Add(system);
            reachability = system;
        }
        services.Add(reachability);
        services.Add(SystemLanguageInfo.Detect());
        services.Add<IWebBrowser>(new SystemWebBrowser());
        services.Add(new AdStatistics());

        var network = new AdNetworkSimulator(settings, reachability, context.Options.Seed);
        context.Owned.Add(network);
        services.Add<IAdNetwork>(network);

        var attribution = new AttributionRecorder(Path.Combine(context.DataDir, AnalyticsDatabaseName), Guid.NewGuid().ToString("N"));
        context.Owned.Add(attribution);
        services.Add<IAttributionSdk>(attribution);

        var node = scene.CreateNode("Platform");
        node.SetActive(false);
        var ads = node.AddComponent<DrawnAds>();
        ads.Setup(network);
        var review = node.AddComponent<StoreReviewSimulator>();
        review.Setup(settings.StoreReview);
        services.Add<IStoreReviewService>(review);
        node.SetActive(true);
        return new Parts(settings, network, ads, review, attribution);
    }
}
