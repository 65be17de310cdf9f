/*
 * Checks how level templates in JSON are read, validated and built into levels. Read returns a
 * document and a list of error lines. A fault in the level itself gives no document, while a
 * faulty node is reported and left out of a document that is still usable. Only the first test
 * goes on to LevelTemplateFactory, which turns the document into nodes and components; the others
 * stop at the document, the error texts or the piece registry.
 */
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Tests.Flow;

public class LevelTemplateReaderTests
{
    /// <summary>
    /// A valid runner, which a level needs exactly once. The tests put it first, as node 0, so the
    /// node appended after it is reported as node 1.
    /// </summary>
    private const string Runner = "{\"piece\":\"runner\",\"name\":\"Player\",\"_startNumber\":5}";

    /// <summary>
    /// Hands back the error list together with the document, since a document can come with errors.
    /// The path is passed without an extension; the messages name it with .json.
    /// </summary>
    private static (LevelDocument? Document, List<string> Errors) Read(string json)
    {
        Log.BindMainThread();
        var errors = new List<string>();
        var document = LevelTemplateReader.Read(json, "Levels/Test/Bad", PieceRegistry.CreateDefault(), errors);
        return (document, errors);
    }

    [Fact]
    public void AWellFormedTemplateBuildsItsLevelWithPosesAndValues()
    {
        var (document, errors) = Read("{\"_goalDistance\":30.5,\"_maximuSizeNumber\":200,\"_characterSize\":2.5,\"nodes\":["
            + "{\"piece\":\"runner\",\"_startNumber\":12,\"_speed\":0.25},"
            + "{\"piece\":\"ground\",\"name\":\"Road\",\"position\":[1,0,15],\"euler\":[0,90,0],\"scale\":[3,0.5,30]}]}");
        Assert.Empty(errors);
        var root = new Scene().CreateNode("Level");
        // The root is inactive while the factory fills it and is switched on only when the whole
        // level stands, so nothing in it becomes active half built.
        root.SetActive(false);
        LevelTemplateFactory.Build(root, document!);
        root.SetActive(true);
        var level = root.GetComponent<Level>()!;
        // The template leaves out _defaultSize, so the 1 expected for it is the default; the other
        // three values come from the JSON.
        Assert.Equal((30.5f, 200, 2.5f, 1f), (level.GoalDistance, level.MaximumSizeNumber, level.CharacterSize, level.DefaultSize));
        Assert.Equal((12, 0.25f), (level.Player!.StartNumber, level.Player.Speed));
        var road = root.FindChild("Road")!;
        Assert.Equal(new System.Numerics.Vector3(1, 0, 15), road.LocalPosition);
        Assert.Equal(90f, road.LocalEulerAngles.Y, 3);
        Assert.NotNull(road.GetComponent<Ground>());
        // The road's width is the x scale of its ground piece, 3, and not its length of 30,
        // although the piece is turned by 90 degrees.
        Assert.Equal(3f, level.GetRoadWidth());
    }

    /// <summary>
    /// Each row breaks one rule of an otherwise valid level: syntax, root type, a missing or
    /// unknown field, a wrong type, a value out of range, or no or two runners. Rows ending in
    /// "must lie in" leave the bounds open.
    /// </summary>
    [Theory]
    [InlineData("not json", "file: not valid JSON")]
    [InlineData("[]", "file: the root must be an object")]
    [InlineData("{\"nodes\":[" + Runner + "],\"_maximuSizeNumber\":10}", "level: missing field '_goalDistance'")]
    [InlineData("{\"_goalDistance\":\"far\",\"_maximuSizeNumber\":10,\"nodes\":[" + Runner + "]}", "level: field '_goalDistance' must be a number, not the string \"far\"")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10.5,\"nodes\":[" + Runner + "]}", "level: field '_maximuSizeNumber' must be a whole number, not the number 10.5")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"_goal\":1,\"nodes\":[" + Runner + "]}", "level: unknown field '_goal'")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"nodes\":[]}", "level: needs exactly one 'runner' node, has 0")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"nodes\":[" + Runner + "," + Runner + "]}", "level: needs exactly one 'runner' node, has 2")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"_characterSize\":2147483647,\"nodes\":[" + Runner + "]}", "level: field '_characterSize' must lie in [0.01, 20], not the number 2147483647")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"_characterSize\":-1,\"nodes\":[" + Runner + "]}", "level: field '_characterSize' must lie in")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"_defaultSize\":-3.4e38,\"nodes\":[" + Runner + "]}", "level: field '_defaultSize' must lie in")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"_defaultSize\":0,\"nodes\":[" + Runner + "]}", "level: field '_defaultSize' must lie in")]
    [InlineData("{\"_goalDistance\":1e9,\"_maximuSizeNumber\":10,\"nodes\":[" + Runner + "]}", "level: field '_goalDistance' must lie in")]
    [InlineData("{\"_goalDistance\":9,\"_maximuSizeNumber\":0,\"nodes\":[" + Runner + "]}", "level: field '_maximuSizeNumber' must lie in")]
    public void AFaultInTheLevelItselfYieldsNoLevel(string json, string message)
    {
        var (document, errors) = Read(json);
        Assert.Null(document);
        // Only the start of the line is compared, so a row may give a shortened message, and
        // further errors do not fail the test.
        Assert.Contains(errors, e => e.StartsWith("Level template Levels/Test/Bad.json, " + message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The row with scale [200,0.5,900] keeps every component within 0.001 to 1000, so it is the
    /// tile count alone that rejects it. A node's name is quoted in the message when it has one;
    /// otherwise its number stands alone.
    /// </summary>
    [Theory]
    [InlineData("{\"piece\":\"tree\",\"name\":\"Oak\"}", "node 1 \"Oak\": field 'piece': unknown piece 'tree'")]
    [InlineData("{\"name\":\"Nameless\"}", "node 1 \"Nameless\": missing field 'piece'")]
    [InlineData("{\"piece\":\"ground\",\"_number\":3}", "node 1: unknown field '_number' for piece 'ground'")]
    [InlineData("{\"piece\":\"ground\",\"position\":[1,2]}", "node 1: field 'position' must be an array of three numbers, not an array of 2")]
    [InlineData("{\"piece\":\"ground\",\"scale\":\"big\"}", "node 1: field 'scale' must be an array of three numbers, not the string \"big\"")]
    [InlineData("{\"piece\":\"runner\",\"name\":\"Second\",\"_startNumber\":true}", "node 1 \"Second\": field '_startNumber' must be a whole number, not true")]
    [InlineData("{\"piece\":\"runner\",\"name\":\"Second\"}", "node 1 \"Second\": missing field '_startNumber' of piece 'runner'")]
    [InlineData("7", "node 1: must be an object, not the number 7")]
    [InlineData("{\"piece\":\"ground\",\"scale\":[5,0.5,1e6]}", "node 1: field 'scale' must lie in [0.001, 1000] in every component")]
    [InlineData("{\"piece\":\"ground\",\"scale\":[200,0.5,900]}", "node 1: field 'scale' asks for 80400 road tiles, more than the 20000 one road may hold")]
    [InlineData("{\"piece\":\"ground\",\"scale\":[0,0.5,9]}", "node 1: field 'scale' must lie in")]
    [InlineData("{\"piece\":\"saw\",\"position\":[0,0,1e30]}", "node 1: field 'position' must lie in [-10000, 10000]")]
    [InlineData("{\"piece\":\"saw\",\"euler\":[0,-1e20,0]}", "node 1: field 'euler' must lie in")]
    [InlineData("{\"piece\":\"decreaser\",\"_length\":1e30}", "node 1: field '_length' must lie in [0.01, 1000], not the number 1e30")]
    [InlineData("{\"piece\":\"partition\",\"_height\":-2}", "node 1: field '_height' must lie in")]
    [InlineData("{\"piece\":\"runner\",\"name\":\"Second\",\"_startNumber\":3,\"_speed\":-1}", "node 1 \"Second\": field '_speed' must lie in")]
    public void AFaultyNodeIsReportedByFileNodeAndFieldAndLeftOut(string node, string message)
    {
        var (document, errors) = Read("{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"nodes\":[" + Runner + "," + node + "]}");
        Assert.Contains(errors, e => e.StartsWith("Level template Levels/Test/Bad.json, " + message, StringComparison.Ordinal));
        Assert.NotNull(document);
        // The one node left is the valid runner. In the rows with a second runner, the faulty one
        // is dropped and so does not break the rule of exactly one runner, which would have cost
        // the whole document.
        Assert.Single(document!.Nodes);
    }

    /// <summary>Templates that ask for more than a level may hold: too many nodes, roads of too many tiles in all, echoed values too long for a log line.</summary>
    public static TheoryData<string, string> Oversized()
    {
        // The nodes are appended straight after the runner, so a non-empty argument must begin
        // with a comma.
        static string Level(string nodes) => "{\"_goalDistance\":9,\"_maximuSizeNumber\":10,\"nodes\":[" + Runner + nodes + "]}";
        // With the runner in front this makes 50001 nodes, the number the message reports.
        var manyNodes = string.Concat(Enumerable.Repeat(",{\"piece\":\"ground\"}", 50_000));
        // Eight roads with 106720 tiles in all are 13340 each. That is below the 20000 allowed for
        // one road, so only the limit for the whole level can refuse them.
        var manyTiles = string.Concat(Enumerable.Repeat(",{\"piece\":\"ground\",\"scale\":[30,0.5,1000]}", 8));
        // About a million characters, used as a piece, a name and a field value, all of which the
        // error messages echo.
        var huge = new string('x', 1 << 20);
        return new()
        {
            { Level(manyNodes), "level: field 'nodes' holds 50001 nodes, more than the 5000 a level may hold" },
            { Level(manyTiles), "level: the roads ask for 106720 tiles, more than the 100000 a level may hold" },
            { Level(",{\"piece\":\"" + huge + "\"}"), "node 1: field 'piece': unknown piece 'xxxx" },
            { Level(",{\"piece\":\"saw\",\"name\":\"" + huge + "\",\"_damage\":\"" + huge + "\"}"), "node 1 \"xxxx" },
        };
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void ATemplateThatAsksForTooMuchIsRefusedInOneShortLine(string json, string message)
    {
        var (document, errors) = Read(json);

        Assert.Contains(errors, e => e.StartsWith("Level template Levels/Test/Bad.json, " + message, StringComparison.Ordinal));
        // Holds for every line and not just the expected one, so an echoed value has to be cut
        // wherever it appears.
        Assert.All(errors, e => Assert.True(e.Length < 1000, "an error line of " + e.Length + " characters"));
        // Exceeding a limit of the whole level costs the document. For the rows with a faulty node
        // only the messages are checked here.
        if (message.StartsWith("level:", StringComparison.Ordinal))
            Assert.Null(document);
    }

    [Fact]
    public void CataloguesInTheGameAssemblyRegisterTheirPieces()
    {
        // The test registers nothing itself, so finding runner and ground shows that CreateDefault
        // picks up the game's pieces. An unknown name gives null.
        var registry = PieceRegistry.CreateDefault();
        Assert.NotNull(registry.Find("runner"));
        Assert.NotNull(registry.Find("ground"));
        Assert.Null(registry.Find("tree"));
    }
}
