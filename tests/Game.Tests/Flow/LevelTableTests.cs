/*
 * Checks how a LevelTable maps an ever-growing level index to its entries, builds levels from them
 * and reports content it cannot load. FlowScenario.Create supplies the content folder, and its
 * writeContent callback adds broken or extra tables to it. The tests then load tables from that
 * folder directly, or look at the one the manager has chosen.
 */
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Tests.Flow;

public class LevelTableTests
{
    private static LevelTable LoadTable(FlowScenario s, string name = FlowScenario.TableName) =>
        LevelTable.Load(new ResourceLoader(s.Root), PieceRegistry.CreateDefault(), name)!;

    /// <summary>
    /// Entry is the remainder and loop the quotient of the index by 40 entries: 85 = 2 * 40 + 5
    /// gives entry 5 in loop 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(39, 39, 0)]
    [InlineData(40, 0, 1)]
    [InlineData(85, 5, 2)]
    public void TheIndexWrapsAroundTheEntries(int levelIndex, int entry, int loop)
    {
        var levels = Enumerable.Repeat(new LevelFixture(), 40).ToArray();
        using var s = FlowScenario.Create(levels);
        var table = LoadTable(s);
        Assert.Equal((entry, loop), (table.GetActualLevelIndex(levelIndex), table.GetLoopCount(levelIndex)));
    }

    [Fact]
    public void EveryInstanceIsFreshAndTheSameIndexGivesTheSameTemplate()
    {
        using var s = FlowScenario.Create([new LevelFixture(StartNumber: 3), new LevelFixture(StartNumber: 4)]);
        var table = LoadTable(s);
        var parent = new Scene().CreateNode("Root");
        var first = table.Instantiate(1, parent)!;
        // Index 3 wraps to entry 3 % 2 = 1, the same template as index 1, yet it must yield a new
        // level object.
        var again = table.Instantiate(3, parent)!;
        Assert.NotSame(first, again);
        Assert.Equal(4, first.Player!.StartNumber);
        Assert.Equal(4, again.Player!.StartNumber);
        Assert.Same(parent, first.Node.Parent);
    }

    [Fact]
    public void ATableWithoutEntriesIsRejected()
    {
        using var s = FlowScenario.Create([new LevelFixture()], writeContent: root =>
            File.WriteAllText(Path.Combine(root, "LevelTables", "Empty.json"), "{\"_levelMetaDataList\":[]}"));
        Assert.Null(LevelTable.Load(new ResourceLoader(s.Root), PieceRegistry.CreateDefault(), "Empty"));
        Assert.Contains(s.Errors, e => e.Contains("LevelTables/Empty.json") && e.Contains("no entries"));
    }

    [Fact]
    public void AMissingTableOrTemplateLogsFileNotFoundWithItsPath()
    {
        // Broken.json is a valid table whose only entry points to a template that does not exist.
        // Loading the table succeeds; the missing template shows up only in Instantiate, which
        // logs its path and returns null.
        using var s = FlowScenario.Create([new LevelFixture()], writeContent: root =>
            File.WriteAllText(Path.Combine(root, "LevelTables", "Broken.json"), "{\"_levelMetaDataList\":[{\"loadPath\":\"Levels/Missing\"}]}"));
        Assert.Null(LevelTable.Load(new ResourceLoader(s.Root), PieceRegistry.CreateDefault(), "Nope"));
        Assert.Contains("FileNotFoundException: LevelTables/Nope", s.Errors);
        var table = LevelTable.Load(new ResourceLoader(s.Root), PieceRegistry.CreateDefault(), "Broken")!;
        Assert.Null(table.Instantiate(0, new Scene().CreateNode("Root")));
        Assert.Contains("FileNotFoundException: Levels/Missing", s.Errors);
    }

    [Fact]
    public void TheManagerFallsBackToTambleWhenTheChosenTableIsMissing()
    {
        // The callback copies the scenario's own table, so it relies on that file being written
        // before the callback runs.
        Action<string> tamble = root => File.Copy(Path.Combine(root, "LevelTables", FlowScenario.TableName + ".json"),
            Path.Combine(root, "LevelTables", "Tamble.json"));
        using var s = FlowScenario.Create([new LevelFixture(StartNumber: 9)], writeContent: tamble, levelTableName: "Missing");
        Assert.Equal("Tamble", s.Manager.LevelTable!.Name);
        // The fallback does not hide the failed load: the missing table is still logged.
        Assert.Contains("FileNotFoundException: LevelTables/Missing", s.Errors);
    }
}
