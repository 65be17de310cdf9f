/*
 * Feeds faulty level nodes, tables and paths to both the level checker and the real game, and
 * compares how each reacts. The checker must return a verdict or an error text that names the
 * place of the fault, while the game must log it and still reach a playable level. Each test
 * writes its files into its own LevelContent, whose Errors list collects what the game logs. The
 * game side runs either through GamePlayback, which plays a table entry to its outcome, or through
 * a scene stepped by a HeadlessHost.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Templates;
using RunningSum.Tools.LevelCheck;

namespace RunningSum.LevelTools.Tests.Behaviour;

/// <summary>Broken templates and tables: the check names the fault, and the game logs it and plays on.</summary>
[Collection(LevelToolsCollection.Name)]
public sealed class BrokenTemplateTests
{
    /// <summary>
    /// The last part of this path gives the file name Broken.json that the expected messages
    /// contain.
    /// </summary>
    private const string BrokenPath = "Levels/Fixture/Broken";
    private const string GoodPath = "Levels/Fixture/Good";

    /// <summary>
    /// Fixtures.Level writes the runner as node 0 and the ground as node 1, so the added piece is
    /// node 2. The last string of each row must be the fault itself, because the game test looks
    /// for that one alone.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenNodes => new()
    {
        { "unknown piece", "{\"piece\":\"rocket\",\"position\":[0,0,10]}", ["Broken.json", "node 2", "unknown piece 'rocket'"] },
        { "unknown field", "{\"piece\":\"enemy\",\"name\":\"Big\",\"position\":[0,0,10],\"_currentNum\":4,\"_colour\":1}", ["Broken.json", "node 2 \"Big\"", "unknown field '_colour'"] },
        { "wrong type", "{\"piece\":\"enemy\",\"position\":[0,0,10],\"_currentNum\":\"five\"}", ["Broken.json", "node 2", "'_currentNum' must be a whole number"] },
    };

    [Theory]
    [MemberData(nameof(BrokenNodes))]
    public void BrokenNodeFailsTheCheckWithItsFileNodeAndField(string name, string node, string[] expected)
    {
        using var content = new LevelContent();
        // The text is passed in directly and no file is written; the path serves to name the level
        // in the message.
        var verdict = new LevelChecker(content.Resources).CheckText(Fixtures.Level(5, 30f, node), BrokenPath);
        Assert.Equal(LevelFault.DoesNotLoad, verdict.Fault);
        foreach (var part in expected)
            Assert.True(verdict.Message.Contains(part, StringComparison.Ordinal), name + ": '" + part + "' missing from: " + verdict.Message);
    }

    [Theory]
    [MemberData(nameof(BrokenNodes))]
    public void GameLogsABrokenNodeAndPlaysTheRestOfTheLevel(string name, string node, string[] expected)
    {
        using var content = new LevelContent();
        // Unlike the checker test, the game finds the level through a table, so both files must
        // exist before it is played.
        content.WriteLevel(BrokenPath, Fixtures.Level(5, 30f, node));
        content.WriteTable("Fixture", BrokenPath);

        var result = GamePlayback.Play(content.Resources, PieceRegistry.CreateDefault(), "Fixture", 0, steer: true);

        // Without the broken node only the runner and the road are left, so nothing stands between
        // the start and the goal.
        Assert.True(result.Completed, name + ": the level without its broken node should still be played to the end, ended " + result.Outcome);
        Assert.Contains(content.Errors, e => e.Contains(expected[^1], StringComparison.Ordinal));
    }

    [Fact]
    public void TableEntryWithoutLoadPathIsNamedAndTheGameFallsBackToTamble()
    {
        using var content = new LevelContent();
        content.WriteLevel(GoodPath, Fixtures.Winnable);
        // The null writes an entry that has a guid but no load path. It is the second entry,
        // reported as entry 1 because the message counts from 0.
        content.WriteTable("Fixture", GoodPath, null);
        // The fallback needs a table of this name with a level that can be won, or the playback
        // below could not complete.
        content.WriteTable("Tamble", GoodPath);

        // One bad entry rejects the whole table, although entry 0 is good.
        Assert.Null(new LevelChecker(content.Resources).LoadTable("Fixture", out var error));
        Assert.Contains("entry 1: missing field 'loadPath'", error);

        var result = GamePlayback.Play(content.Resources, PieceRegistry.CreateDefault(), "Fixture", 0, steer: true);
        Assert.True(result.Completed, "the fallback table's level should be played, ended " + result.Outcome);
    }

    [Fact]
    public void PathLeavingTheContentRootIsRefusedAndTheGameRunsOn()
    {
        using var content = new LevelContent();
        // The file really exists beside the content root, so the "file not found" below comes from
        // the path being refused and not from a missing file.
        File.WriteAllText(Path.Combine(content.Folder, "Outside.json"), Fixtures.Winnable);
        content.WriteLevel(GoodPath, Fixtures.Winnable);
        const string escaping = "../Outside";
        // The escaping path comes first, so the manager has to fail on it before it can reach the
        // good level.
        content.WriteTable("Fixture", escaping, GoodPath);

        var verdict = new LevelChecker(content.Resources).CheckTemplate(escaping, 1);
        Assert.Equal(LevelFault.DoesNotLoad, verdict.Fault);
        Assert.Contains("file not found: ../Outside", verdict.Message);

        var scene = new Scene();
        scene.Services.Add(content.Resources);
        // Saved values go into the test's own folder, so no earlier run can influence which level
        // is started and they are deleted with it.
        scene.Services.Add(new KeyValueStore(Path.Combine(content.Root, "prefs.json")));
        var handles = GameSceneBuilder.Build(scene, "Fixture", withSound: false);
        var host = new HeadlessHost(scene);
        host.Run(120);

        Assert.Contains(content.Errors, e => e.Contains("FileNotFoundException: ../Outside", StringComparison.Ordinal));
        // The frame loop went on, and the manager skipped the entry it could not build for the next one.
        Assert.NotNull(handles.Manager.CurrentLevel);
        Assert.Equal(1, handles.Manager.AttemptIndex);
        Assert.NotEqual(Manager.State.PreGame, handles.Manager.state);
    }
}
