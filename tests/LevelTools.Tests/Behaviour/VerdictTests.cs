/*
 * Compares the level checker's verdicts with small fixtures whose outcome is known, then with real
 * runs of the game. CheckText and CheckTemplate fill in the planner's side of a verdict, and
 * PlayInGame adds one steered and one straight run to the same object. The planner is thus tested
 * both against fixed expectations and against the game it models.
 */
using RunningSum.Game.Play.Autoplay;
using RunningSum.Tools.LevelCheck;

namespace RunningSum.LevelTools.Tests.Behaviour;

[Collection(LevelToolsCollection.Name)]
public sealed class VerdictTests
{
    /// <summary>
    /// The runner starts with 5. In the first level a 50 blocks the middle with a 3 beside it; in
    /// the second, two decreasers of 20, each 2.5 wide and centred at -1.25 and 1.25, cover the
    /// road from -2.5 to 2.5; in the third a lone 3 lies straight ahead.
    /// </summary>
    public static TheoryData<string, string, LevelFault> Cases => new()
    {
        { "winnable", Fixtures.Winnable, LevelFault.None },
        { "unwinnable", Fixtures.Unwinnable, LevelFault.Unwinnable },
        { "no decision", Fixtures.NoDecision, LevelFault.NoDecision },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlannerVerdictMatchesTheFixture(string name, string json, LevelFault expected)
    {
        using var content = new LevelContent();
        var verdict = new LevelChecker(content.Resources).CheckText(json, "Levels/Fixture/" + name);
        Assert.True(expected == verdict.Fault, name + ": expected " + expected + ", got " + verdict.Fault + " (" + verdict.Message + ")");
        Assert.Equal(expected == LevelFault.None, verdict.Passed);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void GameAgreesWithThePlanner(string name, string json, LevelFault expected)
    {
        using var content = new LevelContent();
        content.WriteLevel("Levels/Fixture/" + name, json);
        content.WriteTable("Fixture", "Levels/Fixture/" + name);
        var checker = new LevelChecker(content.Resources);
        var verdict = checker.CheckTemplate("Levels/Fixture/" + name, entry: 1);
        checker.PlayInGame(verdict, "Fixture");

        // Checked after the game runs, so playing the level must not have altered the planner's
        // fault.
        Assert.Equal(expected, verdict.Fault);
        Assert.NotNull(verdict.Game);
        Assert.NotNull(verdict.GameStraight);
        // The bot completes exactly the levels the planner can win, and never steering completes only the one without a decision.
        Assert.True(verdict.Plan!.Completed == verdict.Game!.Completed, name + ": the bot's run in the game ended " + verdict.Game.Outcome);
        Assert.True(verdict.Plan.StraightWins == verdict.GameStraight!.Completed, name + ": the straight run in the game ended " + verdict.GameStraight.Outcome);
        // Final numbers are compared only for a won level, since a failed plan has no goal number
        // to match.
        if (verdict.Plan.Completed)
            Assert.Equal(verdict.Plan.BestGoalNumber, verdict.Game.FinalNumber);
    }

    [Fact]
    public void WinnableFixtureNeedsOneSteeredDecision()
    {
        using var content = new LevelContent();
        var verdict = new LevelChecker(content.Resources).CheckText(Fixtures.Winnable, "Levels/Fixture/Winnable");
        var plan = verdict.Plan!;
        // Driving straight on meets the 50 with only 5.
        Assert.Equal(RunOutcome.Broken, plan.StraightOutcome);
        // Swallowing the 3 adds it to the starting 5, which gives 8.
        Assert.Equal(8, plan.BestGoalNumber);
        // Swallow the 3 or pass beside the 50 on the other side.
        Assert.Equal(2, plan.WinningPlans);
        // The count of 2 is complete only if the planner did not stop counting at its cap.
        Assert.False(plan.PlansCapped);
    }
}
