/*
 * Checks the parser of level scripts from both ends: a faulty line must raise a FormatException
 * naming script, line and reason, and a sound one must expand its lists into the right pieces.
 */
using RunningSum.Tools.LevelBuilder.Blueprints;

namespace RunningSum.LevelTools.Tests.Behaviour;

public sealed class BlueprintScriptTests
{
    /// <summary>
    /// Three complete lines, so the line a test appends is the fourth, hence the ":4:" in each
    /// expected message.
    /// </summary>
    private const string Head = "level goal=50\nrunner start=3\nroad z=-6..goal\n";

    [Theory]
    [InlineData("enemy z=10 x=0 n=five", ":4: 'five' is not a whole number")]
    [InlineData("enemy z=10 colour=red", ":4: unknown key 'colour' for enemy")]
    [InlineData("rocket z=10", ":4: unknown element 'rocket'")]
    [InlineData("enemy x=1", ":4: enemy needs z")]
    [InlineData("enemy z=10 x=-1,0,1 n=1,2", ":4: lists of unequal length")]
    [InlineData("road z=20..10", ":4: road must run forward")]
    public void FaultsNameTheLine(string line, string expected)
    {
        var error = Assert.Throws<FormatException>(() => BlueprintScript.Parse(Head + line, "Levels/Try"));
        Assert.Contains("Levels/Try" + expected, error.Message);
    }

    [Fact]
    public void ListsZipAndAZListCrossesThem()
    {
        // Lists of equal length pair up, giving 2 enemies; the z list is crossed with the x list,
        // giving 3 * 2 = 6 saws that share the single damage value.
        var blueprint = BlueprintScript.Parse(Head + "enemy z=10 x=-1,1 n=2,3\nsaw z=20,21,22 x=-1,1 damage=4", "Levels/Try");
        var enemies = blueprint.Pieces.FindAll(p => p.Piece == "enemy");
        var saws = blueprint.Pieces.FindAll(p => p.Piece == "saw");
        Assert.Equal([(-1f, 2), (1f, 3)], enemies.ConvertAll(e => (e.Position.X, e.Number)));
        Assert.Equal(6, saws.Count);
        Assert.All(saws, s => Assert.Equal(4, s.Damage));
        Assert.Equal(50f, blueprint.GoalDistance);
    }
}
