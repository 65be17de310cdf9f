using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Platform.Attribution;
using RunningSum.Game.Platform.Browser;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Platform.Review;
using RunningSum.Game.Sdk;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Attribution;
using RunningSum.Game.Sdk.Browser;
using RunningSum.Game.Sdk.Network;
using RunningSum.Game.Sdk.Review;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.UiKit;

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
    /// <summary>The platform's parts, for the scene builder and the command line's bot.</summary>
    public sealed record Parts(AdNetworkSettings Settings, AdNetworkSimulator Network, DrawnAds Ads, StoreReviewSimulator Review, AttributionRecorder Attribution)
    {
        /// <summary>The ad service, once <see cref="Wire"/> has made it.</summary>
        public AdService? AdService { get; set; }
    }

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

        var network = new AdNetworkSimulator(settings, reachability, context.Options.Seed,
            Path.Combine(context.DataDir, AdNetworkSimulator.ConsentFileName));
        context.Owned.Add(network);
        services.Add<IAdNetwork>(network);

        // The attribution records carry the analytics session, so that both tables of one run can be joined.
        var session = context.Analytics?.Session ?? Guid.NewGuid().ToString("N");
        var attribution = new AttributionRecorder(Path.Combine(context.DataDir, AnalyticsSchema.FileName), session, scene.Time);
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

    /// <summary>
    /// Gives the system service the platform's ad service (with the emergency next button on the game's
    /// canvas), store review and consent flag, the consent dialog's template and the review threshold of
    /// the settings. Called before the game manager starts the services.
    /// </summary>
    public static void Wire(Scene scene, Parts parts, SystemService system)
    {
        var ads = system.Node.AddComponent<AdService>();
        if (system.canvasTransform is { } canvas)
            ads.emergencyNextButton = EmergencyButton(canvas);
        parts.AdService = ads;
        system.adService = ads;
        system.storeReview = new PlatformStoreReview(parts.Review);
        system.userConsent = new AdNetworkConsent(parts.Network);
        if (parts.Settings.StoreReview.ReviewRequestTimeInSeconds is { } threshold)
            system.reviewRequestTimeInSeconds = threshold;
        TemplateLibrary.Of(scene).Add(GdprDialogTemplate.Path, GdprDialogTemplate.Create(parts.Settings.PrivacyPolicyUrl));
    }

    /// <summary>The emergency next button: bottom centre above the banner, hidden until an ad is overdue.</summary>
    private static Button EmergencyButton(Node canvas)
    {
        var button = UiFactory.Button(canvas, "EmergencyNextButton", "Next  >", new Vector2(0.5f, 0f), new Vector2(0f, DrawnAds.BannerHeight + 160f),
            new Vector2(560f, 170f), new Color4(0.98f, 0.55f, 0.12f), Color4.White, 80f);
        button.Node.SetActive(false);
        return button;
    }
}
