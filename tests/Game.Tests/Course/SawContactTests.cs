/*
 * Drives a runner through saws and follows its number from step to step. The number falls in
 * ticks, and each tick takes the damage of the saws in the player's Saws set at that time. The
 * tests compare the drops with that set, check the break when the number runs out, and check the
 * label a saw shows while cutting. The stepping predicates also record data, so the order of their
 * reads matters.
 */
using RunningSum.Game.Play.Course;
using RunningSum.Game.Tests.Flow;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Course;

/// <summary>Saws cutting into the runner's number while they are touched.</summary>
public class SawContactTests
{
    [Fact]
    public void EachTickTakesTheDamageOfEveryTouchedSaw()
    {
        // Two overlapping saws: the runner touches the first, then both, then only the second.
        using var game = Start(100, 0.05f, 40f, Piece("saw", 0f, 5f, "\"_damage\":1"), Piece("saw", 0f, 5.4f, "\"_damage\":1"));
        var ticks = new List<(int Taken, int Saws, float Time)>();
        var number = game.Player.CurrentNumber;
        var touched = 0;
        game.StepUntil(() =>
        {
            var now = game.Player.CurrentNumber;
            // A drop since the last look marks a tick; it is paired with the saw count from that
            // earlier look, because touched is refreshed only afterwards.
            if (now != number)
                ticks.Add((number - now, touched, game.Host.Scene.Clock.Time));
            number = now;
            // The set as it was before the coming step, whose tick it pays for.
            touched = game.Player.Saws.Count;
            return game.Player.Node.Position.Z > 6.5f;
        }, what: "the runner past both saws");

        Assert.Empty(game.Player.Saws);
        Assert.Contains(ticks, t => t.Taken == 2);
        Assert.Contains(ticks, t => t.Taken == 1);
        // With a damage of 1 per saw, the amount taken equals the number of saws touched.
        foreach (var tick in ticks)
            Assert.True(tick.Taken == tick.Saws, $"a tick took {tick.Taken} while {tick.Saws} saws were touched");
        for (var i = 1; i < ticks.Count; i++)
            Assert.True(ticks[i].Time - ticks[i - 1].Time >= 0.06f - 1e-4f, "ticks come at most every 0.06 s");
        Assert.Equal(100 - SumTaken(ticks), game.Player.CurrentNumber);
    }

    [Fact]
    public void ASawThatTakesTheLastOfTheNumberBreaksTheRunner()
    {
        // The first tick leaves 3 − 2 = 1, and the second takes more than is left, which has to
        // break the runner as well.
        using var game = Start(3, 0.05f, 40f, Piece("saw", 0f, 3f, "\"_damage\":2"));

        game.StepUntil(() => game.FailureWait is not null, what: "the replay after breaking");

        Assert.Equal(0.5f, game.FailureWait!.Value, 0.02f);
    }

    [Fact]
    public void ACuttingSawShowsWhatEachCutTakesAndHidesItSoonAfterTheRunnerHasPassed()
    {
        using var game = Start(100, 0.05f, 40f, Piece("saw", 0f, 5f, "\"_damage\":3"));
        var saw = game.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Saw>()).Single();
        Assert.False(saw.ShowsHit);

        game.StepUntil(() => game.Player.CurrentNumber < 100, what: "the first cut");
        Assert.True(saw.ShowsHit, "no \"-N\" at the first cut");
        Assert.Equal("-3", new string(saw.HitLabel!.Chars));

        game.StepUntil(() => game.Player.Saws.Count == 0 && game.Player.Node.Position.Z > 6f, what: "the runner past the saw");
        // The show time is turned into frames at 60 per second, with 10 spare frames before the
        // wait fails.
        game.StepUntil(() => !saw.ShowsHit, maxFrames: (int)(Saw.HitShowSeconds * 60f) + 10, what: "the \"-N\" hidden");
    }

    private static int SumTaken(List<(int Taken, int Saws, float Time)> ticks)
    {
        var sum = 0;
        foreach (var tick in ticks)
            sum += tick.Taken;
        return sum;
    }
}
