/*
 * Checks when the ad service requests, retries and reports interstitial and rewarded loads. A test
 * builds its settings, starts an AdScenario with them, advances it with RunUntil, Run or
 * RunSeconds, and then reads the service's state, the log lines and their times. The settings
 * object stays live after the start: several tests change LoadFailureRate midway and count on the
 * next load seeing the new rate. Failed loads are recognised by the text of their log line, so
 * that wording is part of what is tested.
 */
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ads;

public sealed class AdServiceLoadTests
{
    /// <summary>
    /// The log is filtered afresh at each call, so a RunUntil condition sees failures as they
    /// arrive. Indexes count from the start of the scenario, whatever back-off restarted in
    /// between.
    /// </summary>
    private static List<string> Failures(AdScenario s) => s.Lines.Where(l => l.StartsWith("Interstitial Load Failed", StringComparison.Ordinal)).ToList();

    [Fact]
    public void FailedLoadsBackOffTwoFourEightSixteenThirtyTwoThenSixtyFourForEver()
    {
        var settings = AdScenario.Quiet();
        settings.LoadFailureRate = 1;
        using var s = AdScenario.Start(settings);
        // Eight failures need seven waits between them, 2+4+8+16+32+64+64 = 190 s of simulated
        // time.
        s.RunUntil(() => Failures(s).Count >= 8, 3000);
        Assert.Equal(new[]
        {
            "Interstitial Load Failed: 1 t=2", "Interstitial Load Failed: 2 t=4", "Interstitial Load Failed: 3 t=8",
            "Interstitial Load Failed: 4 t=16", "Interstitial Load Failed: 5 t=32", "Interstitial Load Failed: 6 t=64",
            "Interstitial Load Failed: 7 t=64", "Interstitial Load Failed: 8 t=64",
        }, Failures(s).Take(8));
        // The requests themselves are spaced by the delays (plus the frame the SDK takes to answer).
        var requests = s.Timed.Where(l => l.Text == "LoadInterstitial").Select(l => l.Time).ToList();
        // Zip pairs each request with its successor, so the first gap is the wait after the first
        // failure, and seven gaps need eight requests.
        var gaps = requests.Zip(requests.Skip(1), (a, b) => b - a).Take(7).ToList();
        var expected = new[] { 2.0, 4, 8, 16, 32, 64, 64 };
        // The band is wider above than below because the SDK's answer can only lengthen a gap: a
        // 64 s delay may measure 63.99 to 64.35.
        for (var i = 0; i < gaps.Count; i++)
            Assert.InRange(gaps[i], expected[i] - 0.01, expected[i] + 0.35);
    }

    [Fact]
    public void ASuccessfulLoadStartsTheBackOffAgainFromTwo()
    {
        var settings = AdScenario.Quiet();
        settings.LoadFailureRate = 1;
        using var s = AdScenario.Start(settings);
        // Three failures bring the delay to 8 s. Without a success in between, the fourth would
        // log t=16, which is what gives the final t=2 its meaning.
        s.RunUntil(() => Failures(s).Count == 3, 300);
        settings.LoadFailureRate = 0;
        s.RunUntil(() => s.Service.InterstitialReady, 200);
        Assert.Equal(0, s.Service.InterstitialLoadFailCount);
        s.Driver.StartRoutine(s.Service.CoShowInterstitial());
        // The rate goes back up only once the ad is loaded and showing, so the load that follows
        // the close is the one that fails.
        settings.LoadFailureRate = 1;
        s.RunUntil(() => s.Ads.CloseAvailable, 100);
        s.Ads.Close();
        s.RunUntil(() => Failures(s).Count == 4, 100);
        Assert.Equal("Interstitial Load Failed: 1 t=2", Failures(s)[3]);
    }

    [Fact]
    public void WithoutAConnectionTheLoadIsRetriedEveryTwoSecondsWithoutAskingTheSdk()
    {
        using var s = AdScenario.Start(reachable: false);
        // The number in the line stays at 1 because an attempt made off line does not advance the
        // back-off, so the delay stays at 2 s as well.
        s.RunUntil(() => Failures(s).Count >= 5, 200);
        Assert.All(Failures(s), l => Assert.Equal("Interstitial Load Failed: 1 t=2", l));
        Assert.DoesNotContain("LoadInterstitial", s.Lines);
        var times = s.Timed.Where(l => l.Text.StartsWith("Interstitial Load Failed", StringComparison.Ordinal)).Select(l => l.Time).ToList();
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 1.95, 2.15);
        // Back on line, the next attempt goes to the SDK and the ad loads.
        s.Reachability.IsReachable = true;
        s.RunUntil(() => s.Service.InterstitialReady, 60);
    }

    [Fact]
    public void ALoadedAdCountsAsReadyOnlyAtTheNextReadinessPoll()
    {
        var settings = AdScenario.Quiet();
        using var s = AdScenario.Start(settings);
        // A long interval makes the load finish between two polls, so the gap between loaded and
        // ready can be seen.
        s.Service.checkLoadStateInterval = 3f;
        var loadedAt = -1.0;
        s.Network.InterstitialLoaded += (_, _) => loadedAt = s.Now;
        s.RunUntil(() => loadedAt >= 0, 50);
        Assert.False(s.Service.InterstitialReady);
        s.RunUntil(() => s.Service.InterstitialReady, 50);
        var waited = s.Now - loadedAt;
        // The wait is at least one frame and at most one whole interval plus a frame, hence 3.05
        // for an interval of 3.
        Assert.InRange(waited, 0.05, 3.05);
    }

    [Fact]
    public void TheSdkIsPolledForReadinessOncePerIntervalAndOnlyWhileLoading()
    {
        var settings = AdScenario.Quiet();
        // Equal limits fix the latency at 4.5 s. With a poll each second, the ad is found ready at
        // about the fifth, and one either way is allowed.
        settings.LatencyMinSeconds = settings.LatencyMaxSeconds = 4.5;
        using var s = AdScenario.Start(settings);
        s.RunUntil(() => s.Service.InterstitialReady, 100);
        var polls = s.Calls.InterstitialPolls;
        Assert.InRange(polls.Count, 4, 6);
        for (var i = 1; i < polls.Count; i++)
            Assert.InRange(polls[i] - polls[i - 1], 0.95, 1.05);
        s.RunSeconds(5);
        Assert.Equal(polls.Count, s.Calls.InterstitialPolls.Count);
    }

    [Fact]
    public void WhileARewardedRetryCountsDownTheInterstitialRetryStandsStill()
    {
        var settings = AdScenario.Quiet();
        settings.LoadFailureRate = 1;
        using var s = AdScenario.Start(settings, AdScenario.AllKinds);
        s.RunUntil(() => Failures(s).Count == 2, 100);
        // The interstitial now waits 4 s; a rewarded load that keeps failing holds that countdown.
        s.Service.LoadRewarded();
        s.Run(2);
        var held = s.Service.InterstitialLoadTimer;
        s.RunSeconds(3);
        Assert.True(s.Service.IsRewardedQueued);
        // Exact equality is meant: a countdown that lost even one frame in these three seconds
        // would differ.
        Assert.Equal(held, s.Service.InterstitialLoadTimer);
        // Once the rewarded ad has loaded, the interstitial's countdown goes on.
        settings.LoadFailureRate = 0;
        s.RunUntil(() => s.Service.RewardedReady, 200);
        s.RunSeconds(1);
        // The countdown may run out within the second, so a load under way or an ad already loaded
        // also proves that it moved on.
        Assert.True(s.Service.InterstitialLoadTimer < held || s.Service.IsInterstitialLoading || s.Service.InterstitialReady);
    }

    [Fact]
    public void LoadRewardedDuringALongRetryDelayRequestsTheLoadAtTheNextUpdate()
    {
        var settings = AdScenario.Quiet();
        settings.LoadFailureRate = 1;
        using var s = AdScenario.Start(settings, AdScenario.AllKinds);
        s.Service.LoadRewarded();
        // The waits before the fifth failure are 2+4+8+16 = 30 s, and that failure sets the next
        // one to 32 s.
        s.RunUntil(() => s.Service.RewardedLoadFailCount == 5, 2000);
        // The update that handled the fifth failure has already counted one frame off the 32 s.
        Assert.InRange(s.Service.RewardedLoadTimer, 31.8f, 32f);
        s.Service.LoadRewarded();
        // The line is written inside the call, before another frame runs, so it still shows the
        // old timer of just under 32 s.
        Assert.StartsWith("LoadRewarded: False False T=31.", s.Lines[^1], StringComparison.Ordinal);
        s.Run(1);
        Assert.True(s.Service.IsRewardedLoading, "the load is requested at the next update");
    }

    [Fact]
    public void AnEmptyAdUnitSwitchesThatKindOff()
    {
        using var s = AdScenario.Start(keys: new AdKeysManual("sdk-key", "", "", ""));
        s.RunSeconds(5);
        Assert.False(s.Service.InterstitialReady);
        Assert.DoesNotContain("LoadInterstitial", s.Lines);
        s.Driver.StartRoutine(s.Service.CoShowInterstitial());
        s.Run(1);
        Assert.False(s.Service.Playing);
        Assert.False(s.Service.LastAdShown);
        // A rewarded request without a rewarded unit is dropped, so it cannot hold the interstitial countdown.
        s.Service.LoadRewarded();
        s.Run(2);
        Assert.False(s.Service.IsRewardedQueued);
    }
}
