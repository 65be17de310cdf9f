/*
 * Checks how digit models and their band widths are read from JSON, and what replaces them when
 * the asset is damaged or missing. FixtureJson builds a valid asset, which tests reorder, break or
 * write to a temporary folder. ParseLogged and NumberFixture.ErrorsDuring collect the errors
 * logged meanwhile, so each fault is judged by both its message and the IsFallback flag. The
 * remaining tests cover sharing one loaded instance per scene and the shape of the fallback
 * digits.
 */
using System.Text.Json.Nodes;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

public class NumberDataTests
{
    /// <summary>Ten one-triangle digits whose widths encode the digit value, in the asset's stored form.</summary>
    private static JsonObject FixtureJson()
    {
        var digits = new JsonArray();
        for (var v = 0; v < 10; v++)
        {
            // Each band width is a different tenth plus the digit value, so a swapped band or a
            // digit filed under the wrong value shows up as an unequal width.
            digits.Add(new JsonObject
            {
                ["value"] = v,
                ["positions"] = new JsonArray(-0.1f, 0.25f, 0f, 0.1f, 0.25f, 0f, 0f, 0.75f, 0f),
                ["normals"] = new JsonArray(0f, 0f, -1f, 0f, 0f, -1f, 0f, 0f, -1f),
                ["uvs"] = new JsonArray(0f, 0f, 1f, 0f, 0.5f, 1f),
                ["indices"] = new JsonArray(0, 2, 1),
                ["width"] = new JsonObject
                {
                    ["upperLeft"] = 0.1f + v, ["upperRight"] = 0.2f + v, ["middleLeft"] = 0.3f + v,
                    ["middleRight"] = 0.4f + v, ["lowerLeft"] = 0.5f + v, ["lowerRight"] = 0.6f + v,
                },
            });
        }
        return new JsonObject { ["digits"] = digits };
    }

    /// <summary>
    /// The parsed data leaves the lambda through a captured variable, because ErrorsDuring returns
    /// just the error texts.
    /// </summary>
    private static (NumberData Data, List<string> Errors) ParseLogged(string json)
    {
        NumberData? data = null;
        var errors = NumberFixture.ErrorsDuring(() => data = NumberData.Parse(json, NumberData.ResourcePath));
        return (data!, errors);
    }

    [Fact]
    public void StoredDigitsBecomeMeshesAndBandWidthsByValue()
    {
        var json = FixtureJson();
        // Stored order need not be value order.
        var digits = json["digits"]!.AsArray();
        // A JsonNode can have one parent at a time, so the digit must be removed before it is
        // added at the end. The stored order becomes 1 to 9, then 0.
        var first = digits[0]!;
        digits.RemoveAt(0);
        digits.Add(first);

        var (data, errors) = ParseLogged(json.ToJsonString());

        // The log is shared with tests running in parallel, so just the errors that mention this
        // asset's path count here.
        Assert.DoesNotContain(errors, e => e.Contains(NumberData.ResourcePath, StringComparison.Ordinal));
        Assert.False(data.IsFallback);
        for (var v = 0; v < 10; v++)
        {
            var mesh = data.GetMesh(v);
            Assert.Equal(3, mesh.VertexCount);
            Assert.Equal(new[] { 0, 2, 1 }, mesh.Triangles);
            Assert.Equal(new NumberWidth(0.1f + v, 0.2f + v, 0.3f + v, 0.4f + v, 0.5f + v, 0.6f + v), data.GetNumberWidth(v));
        }
    }

    /// <summary>
    /// Each entry pairs a fault name, used in failure messages, with the JSON text that carries it.
    /// </summary>
    public static TheoryData<string, string> BrokenAssets()
    {
        var data = new TheoryData<string, string>();
        data.Add("not json", "{ \"digits\": [");
        data.Add("no digits", "{}");
        // Builds a new valid asset for each case, so every entry holds exactly one fault.
        void Mutate(string name, Action<JsonArray> change)
        {
            var json = FixtureJson();
            change(json["digits"]!.AsArray());
            data.Add(name, json.ToJsonString());
        }
        Mutate("nine digits", d => d.RemoveAt(9));
        // Digit 9 is relabelled 8, which leaves ten entries but no model for 9. Counting entries
        // alone would not catch this.
        Mutate("value twice", d => d[9]!["value"] = 8);
        Mutate("value out of range", d => d[9]!["value"] = 10);
        // The fixture has three vertices, so the valid indices are 0 to 2 and 3 is the first one
        // outside.
        Mutate("index outside positions", d => d[3]!["indices"] = new JsonArray(0, 1, 3));
        Mutate("half a triangle", d => d[3]!["indices"] = new JsonArray(0, 1));
        Mutate("positions not triples", d => d[3]!["positions"] = new JsonArray(0f, 0f));
        // One normal is supplied for three vertices.
        Mutate("normals miscounted", d => d[3]!["normals"] = new JsonArray(0f, 0f, -1f));
        Mutate("no width", d => d[3]!.AsObject().Remove("width"));
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void BrokenAssetIsLoggedAndReplacedByBlockDigits(string fault, string json)
    {
        var (data, errors) = ParseLogged(json);

        Assert.True(data.IsFallback, fault);
        Assert.Contains(errors, e => e.StartsWith("Malformed asset " + NumberData.ResourcePath + ": ", StringComparison.Ordinal));
        // One bad digit replaces the whole set, and the game must still have something to draw for
        // each value.
        for (var v = 0; v < 10; v++)
            Assert.True(data.GetMesh(v).TriangleCount > 0, $"block digit {v} is empty ({fault})");
    }

    [Fact]
    public void MissingAssetIsLoggedAsFileNotFoundWithItsPath()
    {
        // An empty content root makes the load fail on the missing file itself, not on its
        // content.
        var root = Directory.CreateTempSubdirectory("numbers-content-").FullName;
        try
        {
            NumberData? data = null;
            var errors = NumberFixture.ErrorsDuring(() => data = NumberData.Load(new ResourceLoader(root)));

            Assert.True(data!.IsFallback);
            Assert.Contains("File not found: " + NumberData.ResourcePath, errors);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void SceneLoadsTheAssetOnceAndSharesIt()
    {
        var root = Directory.CreateTempSubdirectory("numbers-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Numbers"));
            File.WriteAllText(Path.Combine(root, "Numbers", "NumberData.json"), FixtureJson().ToJsonString());
            var scene = new Scene();
            scene.Services.Add(new ResourceLoader(root));

            var first = NumberData.Get(scene);
            // With the file gone, a second read could not produce the valid data again, so the
            // assertions below prove that the first instance is reused.
            File.Delete(Path.Combine(root, "Numbers", "NumberData.json"));
            var second = NumberData.Get(scene);

            Assert.False(first.IsFallback);
            Assert.Same(first, second);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The box runs from 0.25 to 0.75 in height. Slots stand at -0.25, which puts a digit's foot at
    /// 0. Sideways, the mesh must reach exactly as far as its declared widths, or the row spacing
    /// would not match what is drawn.
    /// </summary>
    [Fact]
    public void BlockDigitsStayInsideTheGlyphBoxAndAreCentred()
    {
        var data = NumberData.CreateFallback();

        for (var v = 0; v < 10; v++)
        {
            var bounds = data.GetMesh(v).Bounds;
            var width = data.GetNumberWidth(v);
            Assert.Equal(0.25f, bounds.Min.Y, 4);
            Assert.Equal(0.75f, bounds.Max.Y, 4);
            Assert.Equal(-width.Left, bounds.Min.X, 4);
            Assert.Equal(width.Right, bounds.Max.X, 4);
        }
    }
}
