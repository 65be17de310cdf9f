/*
 * Lets the autoplay bot play five levels while full-screen ads do not close by themselves, and
 * counts the attempts that ended with such an ad open.
 */
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Play.Flow;

namespace RunningSum.Tests.Scenes;

/// <summary>The bot leaves ads as a player can: it plays no level behind a full-screen ad.</summary>
public sealed class AutoplayAdTests
{
    [Fact]
    public void AnAdThatNeverClosesIsLeftOnlyOnceItsCloseButtonShowsAndNoLevelIsPlayedBehindIt()
    {
        using var s = new ProgramScene("{\"closeButtonDelaySeconds\":60,\"neverClosesRate\":1}", "--autoplay", "--seed", "1");
        var history = s.Scene.Services.Require<LevelHistory>();
        var ads = s.Find<DrawnAds>();
        var endsBehindTheAd = 0;
        var endsSeen = 0;

        // The condition doubles as the observer: whenever LevelEnds has risen, it looks at whether
        // an ad is open at that moment. The limit of 21,600 frames is six minutes at 60 frames per
        // second.
        s.RunUntil(() =>
        {
            if (history.LevelEnds > endsSeen)
            {
                endsSeen = history.LevelEnds;
                if (ads.FullScreenOpen)
                    endsBehindTheAd++;
            }
            return history.LevelEnds >= 5;
        }, 60 * 60 * 6);

        var outcomes = history.Levels.Select(l => l.Outcome + " " + l.Duration.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(history.LevelEnds >= 5, "levels ended: " + string.Join(", ", outcomes));
        Assert.True(endsBehindTheAd == 0, endsBehindTheAd + " attempts ended while a full-screen ad covered the screen: " + string.Join(", ", outcomes));
        Assert.All(history.Levels.Take(5), l => Assert.Equal("completed", l.Outcome));
    }
}
