using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;
using RunningSum.Tests.Showcase;

namespace RunningSum.Tests.Scenes;

/// <summary>A maker's start at a given level: the level played, its label and the stored index.</summary>
[Collection(ShowcaseCollection.Name)]
public sealed class LevelOptionTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData("1", 0)]
    [InlineData("11", 10)]
    [InlineData("31", 30)]
    public void TheLevelOptionStartsAtThatLevelAndStoresItAsThePlayersIndex(string? level, int index)
    {
        using var s = level is null ? new ProgramScene(null) : new ProgramScene(null, "--level", level);
        var manager = s.Find<Manager>();

        Assert.True(s.RunUntil(() => manager.state == Manager.State.Game, 600), "no level started");
        Assert.Equal(index, manager.AttemptIndex);
        Assert.Equal("Level " + (index + 1), s.FindNode("LevelText").GetComponent<Engine.Ui.UiText>()!.Text);
        // Read back from the file, as the next start would read it.
        Assert.Equal(index, new KeyValueStore(Path.Combine(s.DataDir, "prefs.json")).GetInt(GameSceneFactory.LevelIndexKey, 0));
        Assert.Empty(s.Errors);
    }
}
