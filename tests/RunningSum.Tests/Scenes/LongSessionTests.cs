using RunningSum.Game.Play.Flow;

namespace RunningSum.Tests.Scenes;

/// <summary>The game built as the program builds it plays after days of running exactly as a fresh process.</summary>
public sealed class LongSessionTests
{
    private static List<string> Play(double clockSeconds)
    {
        using var s = new ProgramScene(null, "--autoplay", "--seed", "3", "--ab", "LevelTable=Tamble_long", "--ab", "Mirror=on");
        s.Host.AdvanceClock(clockSeconds);
        var history = s.Scene.Services.Require<LevelHistory>();
        s.RunUntil(() => history.LevelEnds >= 60, 60 * 60 * 60);
        return history.Levels.Take(60).Select(l => l.TableEntry + " " + l.Outcome + " " + l.FinalNumber + " " +
                                                  l.Duration.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    [Theory]
    [InlineData(239016.3)] // about 66 hours, where a single-precision clock steps in 1/64 s
    [InlineData(1e6)] // about 11.6 days: 1/16 s steps, longer than a frame
    public void TheBotPlaysItsLevelsAfterTheClockHasRunForDaysAsInAFreshProcess(double clockSeconds)
    {
        var fresh = Play(0);
        var old = Play(clockSeconds);

        Assert.Equal(fresh, old);
    }

    [Fact]
    public void ALevelFailedFourTimesInARowIsWonAtTheSlowestSpeed()
    {
        // Tamble's Level021 has saws that a slowed runner meets for longer: counted in game time they took
        // enough from it at 0.729 and 0.7 that no replay could be won, and the game replayed it for ever.
        using var s = new ProgramScene(null, "--autoplay", "--level", "21", "--ab", "LevelTable=Tamble", "--ab", "Mirror=off", "--ab", "Loading=off");
        var manager = s.Find<Manager>();
        var history = s.Scene.Services.Require<LevelHistory>();
        for (var failure = 0; failure < 4; failure++)
        {
            Assert.True(s.RunUntil(() => manager.state == Manager.State.Game, 60 * 60));
            manager.CurrentLevel!.Failed(0.5f);
            Assert.True(s.RunUntil(() => history.LevelEnds > failure, 60 * 60));
        }
        Assert.True(s.RunUntil(() => history.LevelEnds >= 5, 60 * 120));
        var replay = history.Levels[4];
        Assert.Equal((20, 0.7f), (replay.TableEntry, manager.LastSpeedMultiplier));
        Assert.Equal("completed", replay.Outcome);
        Assert.Empty(s.Errors);
    }
}
