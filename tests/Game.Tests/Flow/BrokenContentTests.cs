/*
 * Damages the content of a small fixture table on disk, then plays it to see which level the
 * manager ends up with. Damage returns the action that FlowScenario.Create runs after writing the
 * good files and before building the scene, so the game only ever loads the damaged state. The
 * second test follows the stored level index through a win and a loss, reading it from the file
 * and not from memory.
 */
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;

namespace RunningSum.Game.Tests.Flow;

/// <summary>Broken levels and tables never stop the game, and a won level is never played again.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// Each level has its own start number, so the runner's number tells which entry was really
    /// loaded.
    /// </summary>
    private static readonly LevelFixture[] Three = [new(StartNumber: 20), new(StartNumber: 21), new(StartNumber: 22)];

    private static Action<string> Damage(string damage) => root =>
    {
        var level = (int i) => Path.Combine(root, "Levels", FlowScenario.TableName, "Level" + i + ".json");
        var table = Path.Combine(root, "LevelTables", FlowScenario.TableName + ".json");
        switch (damage)
        {
            case "truncated JSON": File.WriteAllText(level(1), File.ReadAllText(level(1))[..40]); break;
            // The bad value is put in front of the first property that LevelFixture.ToJson writes;
            // if that property changed, Replace would find nothing and the level would stay good.
            case "a rejected level value": File.WriteAllText(level(1), File.ReadAllText(level(1)).Replace("{\"_goalDistance\"", "{\"_characterSize\":-3.4e38,\"_goalDistance\"")); break;
            case "a missing file": File.Delete(level(1)); break;
            case "the last entry broken": File.WriteAllText(level(2), "{"); break;
            case "every entry broken": for (var i = 0; i < 3; i++) File.WriteAllText(level(i), "[]"); break;
            case "a guid of the wrong type": File.WriteAllText(table, File.ReadAllText(table).Replace("\"g1\"", "17").Replace("\"g2\"", "{\"x\":1}")); break;
            default: File.Delete(table); break; // no table at all, and no "Tamble" to fall back to
        }
    };

    [Theory]
    [InlineData("truncated JSON", 1, 2, 22)]
    [InlineData("a rejected level value", 1, 2, 22)]
    [InlineData("a missing file", 1, 2, 22)]
    [InlineData("the last entry broken", 2, 3, 20)]
    [InlineData("every entry broken", 1, 1, BuiltInLevel.StartNumber)]
    [InlineData("a guid of the wrong type", 1, 1, 21)]
    [InlineData("no table", 1, 1, BuiltInLevel.StartNumber)]
    public void ALevelThatCannotBeBuiltIsSkippedAndTheGameGoesOn(string damage, int storedIndex, int playedIndex, int startNumber)
    {
        using var s = FlowScenario.Create(Three, storedIndex, Damage(damage));
        s.RunUntil(() => s.Manager.state == Manager.State.Game, 10);

        // The index keeps counting past the table's end: with entry 2 broken it becomes 3, which
        // plays entry 0 of 3 again, start number 20. With no level left to build, it stays at 1
        // and the built-in level is played.
        Assert.Equal(playedIndex, s.Manager.LevelIndex);
        Assert.Equal("Level " + (playedIndex + 1), s.Handles.LevelText.Text);
        Assert.Equal(startNumber, s.Player.CurrentNumber);
        // A guid of the wrong type does not stop its level from loading, so this case alone must
        // log no error.
        Assert.Equal(damage == "a guid of the wrong type", s.Errors.Count == 0);
        var record = s.PlayAttempt();
        Assert.Equal("completed", record.Outcome);
        Assert.Equal(playedIndex + 1, s.Manager.LevelIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWonLevelIsStoredTheMomentItIsWonAndTheIndexRisesOnce(bool win)
    {
        // A road that ends before the goal makes the unsteered runner drop.
        using var s = FlowScenario.Start([win ? new LevelFixture() : new LevelFixture(RoadEnd: 4f), new LevelFixture()], 0);
        // A new store is opened on each call, so the value comes from what has been written to the
        // file.
        var onDisk = () => new KeyValueStore(s.Store.FilePath).GetInt("Name_LevelIndex", 0);

        s.RunUntil(() => s.Manager.state == Manager.State.GameOver, 3000);
        var storedAtTheEnd = onDisk();
        // The label still names the level just won, although the stored index has already moved
        // on.
        var levelWhileCelebrating = s.Handles.LevelText.Text;
        s.RunUntil(() => s.Manager.state == Manager.State.Game, 600);

        Assert.Equal(win ? 1 : 0, storedAtTheEnd);
        Assert.Equal("Level 1", levelWhileCelebrating);
        // Read again once the next attempt is running: a second rise on the way there would show
        // as 2.
        Assert.Equal(win ? 1 : 0, onDisk());
        Assert.Equal(win ? 1 : 0, s.Manager.LevelIndex);
    }
}
