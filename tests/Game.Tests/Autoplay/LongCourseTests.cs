using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>Courses far longer than the committed levels: the bot plans and completes them as it does a short one.</summary>
public sealed class LongCourseTests
{
    /// <summary>
    /// Nearly five minutes of straight road at 9 units a second, then a jog right at z = 2584: an unsteered
    /// runner drops there, a steered one reaches the goal.
    /// </summary>
    private static readonly LevelFixture LongJog = new(StartNumber: 30, Speed: 0.15f, GoalDistance: 2600f, RoadWidth: 3f, RoadEnd: 998f,
        // A road piece is at most a thousand units long: two more carry the road on to z = 2584.
        "{\"piece\":\"ground\",\"name\":\"Road2\",\"position\":[0,0,1496],\"scale\":[3,0.5,1000]}",
        "{\"piece\":\"ground\",\"name\":\"Road3\",\"position\":[0,0,2290],\"scale\":[3,0.5,588]}",
        "{\"piece\":\"ground\",\"name\":\"Jog\",\"position\":[2,0,2606.5],\"scale\":[2.4,0.5,47]}");

    [Fact]
    public void TheBotCompletesACourseThatTakesLongerThanTheShortCoursesTimeLimit()
    {
        using var s = FlowScenario.Create([LongJog]);
        var seconds = 2600f / (0.15f / RunnerSimulation.StepSeconds);
        Assert.True(seconds > RunnerSimulation.TimeLimit, "the fixture must outlast the short courses' limit");
        var bot = s.Host.Scene.CreateNode("Bot").AddComponent<PlanPilot>();
        bot.Setup(s.Manager, new PointerInjector(s.Host.Scene));
        s.RunUntil(() => s.History.LevelEnds > 0, 20_000);
        var record = s.History.Levels[0];
        Assert.True(record.Outcome == "completed", "the long course ended " + record.Outcome + " (" + record.Cause + ") after " + record.Frames + " frames");
    }
}
