/*
 * Plays small levels with sound and checks, through the runner's channel index and the sound
 * manager, that the looping decrease sound lasts as long as the contact with saws or a decreaser.
 */
using RunningSum.Game.Tests.Sound;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Course;

/// <summary>The looping decrease sound that decreasers and saws share.</summary>
public class DecreaseSoundTests
{
    private const string Decrease = "Sounds/Decrease";

    [Fact]
    public void LeavingOneOfTwoSawsKeepsTheSoundAndLeavingBothStopsIt()
    {
        // The saws stand 0.4 apart, so the runner reaches the second before it has left the first.
        using var game = StartWithSound(100, 0.05f, Piece("saw", 0f, 5f, "\"_damage\":1"), Piece("saw", 0f, 5.4f, "\"_damage\":1"));

        game.StepUntil(() => game.Player.Saws.Count == 2, what: "both saws touched");
        var channel = game.Player.DecreaseChannelIndex;
        Assert.True(channel >= 0, "the first saw started the sound");
        game.StepUntil(() => game.Player.Saws.Count == 1, what: "the first saw left");
        game.Step();
        // An unchanged index shows that the sound ran on instead of being restarted on another
        // channel.
        Assert.Equal(channel, game.Player.DecreaseChannelIndex);
        Assert.True(game.Sound!.SePlaying(Decrease));

        game.StepUntil(() => game.Player.Saws.Count == 0, what: "both saws left");
        // One more frame passes before the sound is read, so it need not stop in the very frame
        // that empties the saw list.
        game.Step();
        Assert.Equal(-1, game.Player.DecreaseChannelIndex);
        Assert.False(game.Sound!.SePlaying(Decrease));
    }

    [Fact]
    public void TheSoundPlaysFromTheFirstContactWithABoxUntilItIsFinished()
    {
        // 30 against 10 leaves the runner 20, so the contact ends with the box used up and not
        // with a broken runner.
        using var game = StartWithSound(30, 0.15f,
            Piece("decreaser", 0f, 2f, "\"_number\":10,\"_length\":2,\"_width\":1,\"_playerSpeed\":0.05,\"_moveDistance\":1"));

        game.StepUntil(() => game.Player.CurrentDecreaser is not null, what: "the contact");
        game.Step();
        Assert.True(game.Player.DecreaseChannelIndex >= 0);
        Assert.True(game.Sound!.SePlaying(Decrease));

        game.StepUntil(() => game.Player.CurrentDecreaser is null, what: "the end of the push");
        game.Step();
        Assert.Equal(-1, game.Player.DecreaseChannelIndex);
        Assert.False(game.Sound!.SePlaying(Decrease));
    }
}
