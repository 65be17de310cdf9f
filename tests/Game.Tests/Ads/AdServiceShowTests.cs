/*
 * Follows ads from the show request to the end of playing, and checks what the service reports to
 * analytics on the way. The usual path is ShowInterstitial, frames until CloseAvailable, Close,
 * then frames until Playing is false, after which the recorded events are compared. Other tests
 * make the simulator refuse to display an ad or never report it closed, and check how the service
 * recovers. The last ones cover the banner, the thread that handlers run on, and the conversion
 * value.
 */
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ads;

public sealed class AdServiceShowTests
{
    [Fact]
    public void AClosedInterstitialSendsAdHiddenWithItsSevenParametersInOrder()
    {
        using var s = AdScenario.Start();
        s.Driver.PlayTime = 123.5;
        s.ShowInterstitial();
        var requested = s.Now;
        s.RunUntil(() => s.Ads.FullScreenOpen, 10);
        // The network is read while the ad is open, to be compared with the network parameter of
        // the hidden event later.
        var network = s.Ads.ShownNetwork;
        Assert.True(s.Service.Playing);
        s.Ads.ClickBody();
        s.Ads.ClickBody();
        s.RunUntil(() => s.Ads.CloseAvailable, 50);
        s.Ads.Close();
        s.RunUntil(() => !s.Service.Playing, 10);
        Assert.True(s.Service.LastAdShown);
        Assert.True(s.Service.IsInterstitialQueued, "a fresh load follows the hidden event");

        // Banners send the same revenue event, so the check picks out the one whose first
        // parameter is the interstitial placement.
        var revenue = Assert.Single(s.Analytics.Named(AdService.RevenueEvent), p => (string)p[0].Value == "interstitial");
        var hidden = Assert.Single(s.Analytics.Named(AdService.AdHiddenEvent));
        // Names and kinds are compared as whole lists, because the checks below read the
        // parameters by position.
        Assert.Equal(new[] { "placement", "revenue", "click", "duration", "network", "creative", "play_time" }, hidden.Select(p => p.Name));
        Assert.Equal(new[] { AdEventValueKind.String, AdEventValueKind.Double, AdEventValueKind.Long, AdEventValueKind.Double,
            AdEventValueKind.String, AdEventValueKind.String, AdEventValueKind.Double }, hidden.Select(p => p.Kind));
        Assert.Equal("interstitial", hidden[0].Value);
        Assert.Equal(revenue[1].Value, hidden[1].Value);
        // The two clicks on the body arrive as a long, so the expected value must be a long too.
        Assert.Equal(2L, hidden[2].Value);
        // The duration cannot exceed the time since the request was made, with 0.01 s left for
        // rounding.
        Assert.InRange((double)hidden[3].Value, 1.0, s.Now - requested + 0.01);
        Assert.Equal(network, hidden[4].Value);
        Assert.StartsWith("crid_", (string)hidden[5].Value, StringComparison.Ordinal);
        Assert.Equal(123.5, hidden[6].Value);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(9.5, 1)]
    public void ARevenueOfZeroSendsNoRevenueEventButTheAdHiddenEventStill(double ecpm, int revenueEvents)
    {
        var settings = AdScenario.Quiet();
        // With a single network whose banner pays nothing, a revenue event can only come from the
        // interstitial, so the plain count below is enough.
        settings.Networks = new List<AdNetworkEntry> { new() { Name = "Solo", InterstitialEcpm = ecpm, BannerEcpm = 0 } };
        using var s = AdScenario.Start(settings);
        s.ShowInterstitial();
        s.RunUntil(() => s.Ads.CloseAvailable, 50);
        s.Ads.Close();
        s.RunUntil(() => !s.Service.Playing, 10);
        Assert.Equal(revenueEvents, s.Analytics.Named(AdService.RevenueEvent).Count());
        var hidden = Assert.Single(s.Analytics.Named(AdService.AdHiddenEvent));
        Assert.Equal(ecpm == 0, (double)hidden[1].Value == 0);
    }

    [Fact]
    public void AnAdThatNeverReportsItselfClosedShowsTheEmergencyButtonAtFiveSeconds()
    {
        var settings = AdScenario.Quiet();
        settings.NeverClosesRate = 1;
        using var s = AdScenario.Start(settings);
        // A quarter of a second is exact in binary, so twenty frames add up to exactly 5 s and the
        // frame count does not hang on rounding.
        s.Host.FrameSeconds = 0.25;
        s.ShowInterstitial();
        var frames = 0;
        while (!s.Emergency.Node.ActiveSelf && frames < 20)
        {
            s.Run(1);
            frames++;
            // The close button is pressed as soon as it is offered, to show that pressing it does
            // not end the playing when the SDK stays silent.
            if (s.Ads.CloseAvailable)
                s.Ads.Close();
        }
        // 0.25 s frames: the button shows on the twentieth frame after the request, 5 s later.
        Assert.Equal(20, frames);
        Assert.True(s.Service.Playing);
        // No frame runs between the click and the checks, so the button must end the playing
        // within its own call.
        s.Emergency.Click();
        Assert.False(s.Service.Playing);
        Assert.True(s.Service.LastAdShown);
        Assert.False(s.Emergency.Node.ActiveSelf);
        // The SDK never said the ad closed, so the ad still counts as ready.
        Assert.True(s.Service.InterstitialReady);
        s.Run(1);
        Assert.Empty(s.Analytics.Named(AdService.AdHiddenEvent));
    }

    [Fact]
    public void ShowingWhilePlayingEndsAtOnceAndChangesNothing()
    {
        var settings = AdScenario.Quiet();
        settings.NeverClosesRate = 1;
        using var s = AdScenario.Start(settings);
        s.ShowInterstitial();
        // Six seconds is past the five at which the emergency button appears, so a second show
        // that reset the button would be noticed.
        s.RunSeconds(6);
        Assert.True(s.Emergency.Node.ActiveSelf);
        // The routine is stepped by hand instead of being started on the driver, so its very first
        // step can be seen to end it.
        var second = s.Service.CoShowInterstitial();
        Assert.False(second.MoveNext(), "the routine ends at once");
        Assert.True(s.Service.Playing);
        Assert.True(s.Emergency.Node.ActiveSelf, "the emergency button is not touched");
    }

    [Fact]
    public void AnAdThatFailsToDisplayIsReportedAndReloaded()
    {
        var settings = AdScenario.Quiet();
        settings.DisplayFailureRate = 1;
        using var s = AdScenario.Start(settings);
        s.ShowInterstitial();
        s.RunUntil(() => !s.Service.Playing, 10);
        Assert.False(s.Service.LastAdShown);
        Assert.Equal(new[] { "AddService.InterstitialDisplayFailed" }, s.Analytics.Errors);
        Assert.False(s.Ads.FullScreenOpen);
        // Nothing asks for a load here, so the ad becomes ready again only if the service reloads
        // by itself after the failure.
        s.RunUntil(() => s.Service.InterstitialReady, 30);
    }

    [Fact]
    public void TheBannerIsCreatedOnTheFirstInterstitialLoadOnlyAndPaysItsRevenue()
    {
        using var s = AdScenario.Start();
        s.RunUntil(() => s.Ads.BannerVisible, 20);
        for (var i = 0; i < 2; i++)
        {
            s.ShowInterstitial();
            s.RunUntil(() => s.Ads.CloseAvailable, 50);
            s.Ads.Close();
            s.RunUntil(() => !s.Service.Playing, 10);
        }
        s.RunUntil(() => s.Service.InterstitialReady, 30);
        // The three loads are the first one and one after each of the two closed ads, while the
        // banner calls below stay at one.
        Assert.True(s.Calls[nameof(IAdNetwork.LoadInterstitial)] >= 3);
        Assert.Equal(1, s.Calls[nameof(IAdNetwork.CreateBanner)]);
        Assert.Equal(1, s.Calls["SetBannerBackgroundColor(1,1,1,0.8)"]);
        Assert.Equal(1, s.Calls[nameof(IAdNetwork.ShowBanner)]);
        Assert.Contains(s.Analytics.Named(AdService.RevenueEvent), p => (string)p[0].Value == "banner");
        s.Service.HideBanner();
        s.Run(2);
        Assert.False(s.Ads.BannerVisible);
    }

    [Fact]
    public void AnSdkEventRaisedOnItsOwnThreadRunsItsHandlerOnTheMainThread()
    {
        using var s = AdScenario.Start();
        var main = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        // This handler is attached straight to the network, so it runs on the raising thread. The
        // lock guards the list, which is written there and read on the test's thread.
        s.Network.InterstitialRevenuePaid += (_, _) => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        s.ShowInterstitial();
        s.RunUntil(() => s.Analytics.Named(AdService.RevenueEvent).Any(p => (string)p[0].Value == "interstitial"), 20);
        Assert.Equal(s.Network.ThreadId, Assert.Single(raisedOn));
        Assert.NotEqual(main, s.Network.ThreadId);
        // The service's own handlers write the analytics events, so the thread stored with an
        // event shows where the handler ran.
        Assert.All(s.Analytics.Events, e => Assert.Equal(main, e.Thread));
    }

    /// <summary>
    /// The rows fit one point per interstitial and about 1.4 per rewarded ad, rounded at the end.
    /// Four rewarded give 5.6 and so 6, two interstitials with three rewarded give 6.2 and so 6,
    /// and 44 rewarded give 61.6 and so 62. Seventy and ten would give 84, which the cap cuts to
    /// 63.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 2, 3)]
    [InlineData(0, 3, 4)]
    [InlineData(0, 4, 6)]
    [InlineData(2, 3, 6)]
    [InlineData(0, 44, 62)]
    [InlineData(0, 45, 63)]
    [InlineData(63, 0, 63)]
    [InlineData(70, 10, 63)]
    public void ConversionValueIsRoundedAndCappedAtSixtyThree(int interstitials, int rewarded, int expected) =>
        Assert.Equal(expected, AdService.CalcConversionValue(interstitials, rewarded));
}
