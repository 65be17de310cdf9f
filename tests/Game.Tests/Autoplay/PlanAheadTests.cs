using RunningSum.Engine.Content;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>
/// The bot plans a level from its template before the game builds it (and before the goal moves to it), and
/// follows that plan only when the template's model is the course the live level reads: the two readings must
/// agree on the committed levels (mirrored or not) and on the goal, and the comparison must tell a different
/// setting of the same level apart.
/// </summary>
public sealed class PlanAheadTests
{
    public static TheoryData<string, bool> Levels => new()
    {
        { "Levels/Tamble/Level008", false }, { "Levels/Tamble/Level016", true },
        { "Levels/Tamble/Level030", false }, { "Levels/Tamble/Level030", true },
        { "Levels/Tamble_long/Level021", true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ATemplateReadForItsAttemptIsTheCourseTheLiveLevelReads(string path, bool mirror)
    {
        var (live, ahead, _) = Read(path, mirror);
        Assert.True(ahead.SameCourseAs(live), path + (mirror ? " mirrored" : "") + ": the template's model differs from the live level's");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSameLevelSetUpTheOtherWayRoundIsNotTheSameCourse(string path, bool mirror)
    {
        var (live, _, otherWay) = Read(path, mirror);
        Assert.False(otherWay.SameCourseAs(live), path + ": a plan for the " + (mirror ? "unmirrored" : "mirrored") + " course would be taken");
    }

    [Theory]
    [InlineData(265f)]
    [InlineData(279.37f)]
    [InlineData(4096.1f)]
    [InlineData(12f)]
    public void TheGoalLaidOutForAnotherDistanceIsWhatItReadsOnceMovedThere(float distance)
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 33.3f));
        var goal = s.Manager.Goal!;
        var placement = GoalPlacement.Of(goal);
        goal.Node.Position = new System.Numerics.Vector3(0f, 0f, distance);
        var live = CourseModelBuilder.GoalOf(goal);
        var ahead = placement.At(distance);
        Assert.Equal(live.PanelNumbers, ahead.PanelNumbers);
        for (var i = 0; i < live.PanelOffsets.Length; i++)
        {
            Assert.True(BitConverter.SingleToInt32Bits(live.PanelOffsets[i]) == BitConverter.SingleToInt32Bits(ahead.PanelOffsets[i]),
                "panel " + i + " at " + distance + ": " + ahead.PanelOffsets[i].ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                + " instead of " + live.PanelOffsets[i].ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal((live.HalfWidth, live.AreaHalfWidth, live.PanelDepth, live.PanelHalfWidth), (ahead.HalfWidth, ahead.AreaHalfWidth, ahead.PanelDepth, ahead.PanelHalfWidth));
    }

    /// <summary>The live level's model, the template's for the same attempt, and the template's for the other mirroring.</summary>
    private static (CourseModel Live, CourseModel Ahead, CourseModel OtherWay) Read(string path, bool mirror)
    {
        var text = new ResourceLoader(ResourceLoader.FindContentRoot()).LoadText(path, ".json")!;
        // The fixture table's one entry is the committed level; index 15 lies in a mirrored block.
        using var s = FlowScenario.Create([new LevelFixture()], mirror ? 15 : 0,
            root => File.WriteAllText(Path.Combine(root, "Levels", FlowScenario.TableName, "Level0.json"), text));
        Game.Services.Systems.ABTestParameters.Of(s.Host.Scene).MirrorLevel = mirror;
        s.RunUntil(() => s.Manager.state == Game.Play.Flow.Manager.State.Game, 10);
        Assert.Equal(mirror, s.Manager.LastMirror);
        var live = CourseModelBuilder.FromLevel(s.Level, s.Manager.Goal);
        var document = LevelTemplateReader.Read(text, path, PieceRegistry.CreateDefault())!;
        var footprint = NumberFootprint.From(NumberData.Get(s.Host.Scene));
        var goal = CourseModelBuilder.GoalOf(s.Manager.Goal!);
        return (live, CourseModelBuilder.ForAttempt(document, footprint, goal, mirror), CourseModelBuilder.ForAttempt(document, footprint, goal, !mirror));
    }
}
