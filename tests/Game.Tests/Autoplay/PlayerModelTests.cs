/*
 * Pins down how PlayerModel turns a perfect lane plan into a fallible player's plan, and when a
 * series of levels ends. Perturb takes a plan and a reaction distance and returns a plan with
 * delayed or wrong lanes, drawn from the seed given to the constructor. WantsToStop judges the
 * list of finished level records, and Parse builds a model from settings text or returns null with
 * a reason.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;

namespace RunningSum.Game.Tests.Autoplay;

public sealed class PlayerModelTests
{
    /// <summary>
    /// Waypoint 3 repeats the lane of waypoint 2 (-1), so the plan has five waypoints but only four
    /// lane choices.
    /// </summary>
    private static readonly LanePlan Zigzag = new([0f, 10f, 12f, 30f, 31f], [0f, 1f, -1f, -1f, 0.5f]);

    [Theory]
    [InlineData("cfff", 0, 3, true)]
    [InlineData("cffcff", 0, 3, false)]
    [InlineData("ff", 0, 3, false)]
    [InlineData("cc", 2, 0, true)]
    [InlineData("c", 2, 0, false)]
    [InlineData("ffffff", 0, 0, false)]
    [InlineData("", 1, 1, false)]
    public void StopsAfterItsLevelBudgetOrAFailureStreak(string outcomes, int levels, int streak, bool stops)
    {
        // A limit of 0 switches that rule off, so six failures with 0 and 0 play on. In "cffcff"
        // the completed level restarts the count: four failures, but never three in a row.
        var model = new PlayerModel(1) { StopAfterLevels = levels, StopAfterFailuresInARow = streak };
        var records = outcomes.Select((c, i) => new LevelRecord(i, i, c == 'c' ? "completed" : "failed", c == 'c' ? null : "broken", 1, 0, 20, 1200)).ToList();
        Assert.Equal(stops, model.WantsToStop(records));
    }

    [Fact]
    public void PerfectPlayerFollowsThePlanAsPlanned()
    {
        var plan = new PlayerModel(3).Perturb(Zigzag, 0f);
        Assert.Equal(Zigzag.ToString(), plan.ToString());
    }

    [Fact]
    public void LateReactionDelaysEveryChangeButKeepsTheOrder()
    {
        var plan = new PlayerModel(3).Perturb(Zigzag, 5f);
        // Each later start moves by 5, such as 10 to 15, while the first waypoint stays at 0 so
        // the runner has a lane from the outset.
        Assert.Equal("0:0 15:1 17:-1 35:-1 36:0.5", plan.ToString());
        for (var i = 1; i < plan.Count; i++)
            Assert.True(plan.StartZ(i) >= plan.StartZ(i - 1), "waypoints out of order at " + i);
    }

    [Fact]
    public void WrongDecisionsLandALaneAwayAndStayOnTheRoad()
    {
        var plan = new PlayerModel(3) { WrongLaneChance = 1f }.Perturb(Zigzag, 0f);
        for (var i = 0; i < plan.Count; i++)
        {
            // Only a change of lane can go wrong; a repeated lane must stay exactly where it was
            // planned.
            var decision = i == 0 || Zigzag.TargetX(i) != Zigzag.TargetX(i - 1);
            var moved = MathF.Abs(plan.TargetX(i) - Zigzag.TargetX(i));
            Assert.True(decision ? moved > 0.3f : moved == 0f, "waypoint " + i + " moved by " + moved);
            Assert.InRange(plan.TargetX(i), -PlayerModel.MaxLaneX, PlayerModel.MaxLaneX);
        }
    }

    [Fact]
    public void SameSeedMakesTheSameMistakesAndOtherSeedsOthers()
    {
        static string Draw(int seed) => new PlayerModel(seed) { WrongLaneChance = 0.5f }.Perturb(Zigzag, 0f).ToString();
        Assert.Equal(Draw(11), Draw(11));
        Assert.True(Enumerable.Range(0, 8).Select(Draw).Distinct().Count() > 1, "eight seeds made the same choices");
    }

    [Theory]
    [InlineData("reaction=0.2,noise=0.1,wrong=0.05,levels=30,streak=3", null)]
    [InlineData(" levels = 5 ", null)]
    [InlineData("speed=3", "unknown player model key 'speed'")]
    [InlineData("wrong=1.5", "out of range")]
    [InlineData("noise=NaN", "out of range")]
    [InlineData("reaction=-0.1", "out of range")]
    [InlineData("levels=-2", "out of range")]
    [InlineData("streak", "out of range")]
    public void SettingsAreReadOrRefusedWithAReason(string text, string? expectedError)
    {
        // A refusal gives no model at all, and a key without a value counts as out of range, not
        // as unknown.
        var model = PlayerModel.Parse(text, 1, out var error);
        if (expectedError is null)
        {
            Assert.NotNull(model);
            Assert.Null(error);
        }
        else
        {
            Assert.Null(model);
            Assert.Contains(expectedError, error);
        }
    }
}
