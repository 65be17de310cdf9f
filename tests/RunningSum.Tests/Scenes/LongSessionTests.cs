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
}
