using RunningSum.Engine.Content;
using RunningSum.Game.Autoplay;
using RunningSum.Game.Flow.Templates;
using RunningSum.Game.Numbers;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>
/// The bot plans a level from its template before the game builds it, and follows that plan only when the
/// template's model is the course the live level reads: the two readings must agree on the committed levels
/// (mirrored or not), and the comparison must tell a different setting of the same level apart.
/// </summary>
[Collection(GameSceneCollection.Name)]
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

    /// <summary>The live level's model, the template's for the same attempt, and the template's for the other mirroring.</summary>
    private static (CourseModel Live, CourseModel Ahead, CourseModel OtherWay) Read(string path, bool mirror)
    {
        var text = new ResourceLoader(ResourceLoader.FindContentRoot()).LoadText(path, ".json")!;
        // The fixture table's one entry is the committed level; index 15 lies in a mirrored block.
        using var s = FlowScenario.Create([new LevelFixture()], mirror ? 15 : 0,
            root => File.WriteAllText(Path.Combine(root, "Levels", FlowScenario.TableName, "Level0.json"), text));
        Game.Services.Systems.ABTestParameters.MirrorLevel = mirror;
        s.RunUntil(() => s.Manager.state == Game.Flow.Manager.State.Game, 10);
        Assert.Equal(mirror, s.Manager.LastMirror);
        var live = CourseModelBuilder.FromLevel(s.Level, s.Manager.Goal);
        var document = LevelTemplateReader.Read(text, path, PieceRegistry.CreateDefault())!;
        var footprint = NumberFootprint.From(NumberData.Get(s.Host.Scene));
        var goal = CourseModelBuilder.GoalOf(s.Manager.Goal!);
        return (live, CourseModelBuilder.ForAttempt(document, footprint, goal, mirror), CourseModelBuilder.ForAttempt(document, footprint, goal, !mirror));
    }
}
