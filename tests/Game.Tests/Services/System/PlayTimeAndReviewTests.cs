/*
 * Covers what the service does with time and advertising: counting play time, replacing one
 * interstitial with a review request, saving the ad counters and ordering the first start. Each
 * test runs a ServiceScene whose ad, review and analytics services record their calls, and
 * compares those records with the saved data.
 */
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class PlayTimeAndReviewTests
{
    [Theory]
    [InlineData(1.0 / 60, false, 1.0 / 60)]
    [InlineData(1.0 / 60, true, 0)]
    [InlineData(5.0, false, 1.0 / 3)]
    public void PlayTimeGrowsByTheCappedRealFrameTimeAndNotWhileAnAdPlays(double frameSeconds, bool adPlaying, double expected)
    {
        using var s = new ServiceScene().Start();
        // One normal frame passes before the measurement. The ad service is therefore updated
        // twice in all, and it must be updated even while an ad plays and play time stands still.
        s.Frames(1);
        var before = s.Record.totalPlayTime;
        s.Ads.Playing = adPlaying;
        s.Host.FrameSeconds = frameSeconds;
        s.Frames(1);

        Assert.Equal(expected, s.Record.totalPlayTime - before, 5);
        Assert.Equal(2, s.Ads.Updates);
    }

    [Theory]
    [InlineData(2399.9, false)]
    [InlineData(2400.0, true)]
    [InlineData(9000.0, true)]
    public void TheReviewReplacesOneInterstitialFromTheThresholdOnAndNeverComesAgain(double playTime, bool review)
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);
        s.Record.totalPlayTime = playTime;

        // Two opportunities in a row tell the cases apart. At 2400 the first asks for a review and
        // the second shows an ad, giving one of each; at 2399.9 both show ads.
        s.RunToEnd(s.Service.CoShowInterstitial());
        s.RunToEnd(s.Service.CoShowInterstitial());

        Assert.Equal(review ? 1 : 0, s.Review.Requests);
        Assert.Equal(review ? 1 : 2, s.Ads.Interstitials);
        Assert.Equal(review, s.Record.reviewRequested);
        Assert.Equal(review ? 1 : 0, s.Analytics.EventNames.Count(n => n == "zv_store_review"));
        // The flag must be in the stored text and not only in memory, or the next start would ask
        // for a review again.
        Assert.Equal(review, s.StoredText.Contains("\"reviewRequested\":true"));
        if (review)
            Assert.Contains(s.Lines, l => l == "Info: StoreReview: " + playTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " >= 2400");
    }

    [Fact]
    public void EveryInterstitialOpportunityIsCountedSavedAndHandedToTheConversionValue()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);

        // The expected entries read interstitials/rewarded, so these three calls lead from 0/0 to
        // 1/0, 2/0 and 2/1.
        s.Service.OnInterstitialAdEnd();
        s.Service.OnInterstitialAdEnd();
        s.Service.OnRewardedAdEnd();

        // The first entry is the first start's own update, made once the ad service has started.
        Assert.Equal(["0/0", "1/0", "2/0", "2/1"], s.Ads.ConversionUpdates);
        Assert.Contains("\"interstitialCount\":2,\"rewardedCount\":1", s.StoredText);
    }

    [Fact]
    public void TheStartRoutineWaitsForTheAdServiceThenStartsAnalyticsAndSendsWhatWasQueuedInOrder()
    {
        using var s = new ServiceScene();
        // The ad service takes five frames to start, so the check after three frames falls inside
        // the wait.
        s.Ads.StartFrames = 5;
        s.Start();
        // This event is raised while analytics is not yet running. It must be held back and later
        // sent before app_open, which the start routine adds afterwards.
        s.Service.OnLevelStart(true);
        s.Frames(3);
        Assert.False(s.Analytics.CheckStarted, "analytics starts only once the ad service has started");
        Assert.Empty(s.Analytics.Calls);

        s.Frames(5);
        Assert.True(s.Analytics.CheckStarted);
        Assert.Equal(["test_group_0", "test_group_1", "test_group_2", "test_group_3"], s.Analytics.Calls.Take(4).Select(c => c.Split('=')[0]));
        Assert.Equal(["level_start", "app_open"], s.Analytics.EventNames);
        Assert.Equal(["0/0"], s.Ads.ConversionUpdates);
    }
}
