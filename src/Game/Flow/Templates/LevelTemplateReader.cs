/*
 * Turns the JSON text of one level into a `LevelDocument`, checking each field against a table of
 * names and types as it goes. `Read` parses the text, settles the level's own values, then hands
 * each element of `nodes` to `ReadNode`, which looks its piece up in the registry and checks it
 * against that piece's fields. Both rely on `ReadValue` for conversion and `Describe` for wording.
 * Faults go through one local function in `Read`, whose counter decides whether the level's own
 * values are good enough to go on to the nodes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Flow.Templates;

/// <summary>
/// Reads level templates from JSON. Every fault is logged as an error naming the file, the node (its index
/// and name) and the field. A fault in a node drops that node and the rest of the level is still read; a
/// file that is not JSON, a fault in the level's own values or a level without exactly one runner yields
/// no document.
/// </summary>
public static class LevelTemplateReader
{
    /// <summary>The piece every level must hold exactly once.</summary>
    public const string RunnerPiece = "runner";

    /// <summary>
    /// The names are the exact JSON keys, spelling included, and are repeated as literals where the
    /// document is built, so a renamed key must change in both places. The two fields that aren't
    /// required get their defaults there.
    /// </summary>
    private static readonly PieceField[] RootFields =
    [
        new("_goalDistance", PieceFieldType.Float, Required: true),
        new("_maximuSizeNumber", PieceFieldType.Int, Required: true),
        new("_characterSize", PieceFieldType.Float),
        new("_defaultSize", PieceFieldType.Float),
    ];

    /// <summary>
    /// Without these two settings the parser throws on a comment or a trailing comma, and the whole
    /// level would be refused.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads <paramref name="json"/>; faults are logged and appended to <paramref name="errors"/>.</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="path">The template's resource path, used in messages and kept in the document.</param>
    /// <param name="registry">The pieces a node may name.</param>
    /// <param name="errors">Receives one message per fault; may be null.</param>
    public static LevelDocument? Read(string json, string path, PieceRegistry registry, List<string>? errors = null)
    {
        var file = path + ".json";
        // Captured by `Fail`, so faults found inside `ReadNode` raise this count too.
        var faults = 0;
        void Fail(string where, string message)
        {
            faults++;
            var text = "Level template " + file + ", " + where + ": " + message;
            Log.Error(text);
            errors?.Add(text);
        }

        // Declared outside the `try` so that the `catch` covers parsing alone and not the reading
        // below.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            Fail("file", "not valid JSON (" + e.Message + ")");
            return null;
        }
        // Each `JsonElement` is a view into `doc` and is unusable once it is disposed. All reading
        // therefore happens inside this block, and the result holds only converted values, no
        // elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fail("file", "the root must be an object");
                return null;
            }
            var rootValues = new PieceValues();
            var rootFaults = faults;
            JsonElement nodes = default;
            var hasNodes = false;
            // `EnumerateObject` also yields repeated keys, so with two `nodes` entries the later
            // one is used.
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name == "nodes")
                {
                    hasNodes = true;
                    nodes = property.Value;
                    continue;
                }
                var field = Array.Find(RootFields, f => f.Name == property.Name);
                // `Array.Find` gives a default `PieceField` when nothing matches, and its null
                // `Name` is the sign of an unknown key.
                if (field.Name is null)
                {
                    Fail("level", "unknown field '" + property.Name + "' (known: nodes, " + string.Join(", ", Array.ConvertAll(RootFields, f => f.Name)) + ")");
                    continue;
                }
                if (ReadValue(property.Value, field.Type, out var value, out var expected))
                    rootValues.Set(field.Name, value);
                else
                    Fail("level", "field '" + field.Name + "' must be " + expected + ", not " + Describe(property.Value));
            }
            foreach (var field in RootFields)
            {
                // A required field that is present but of the wrong type was reported in the loop
                // above. Looking for the key itself keeps it from also being called missing:
                // `"_goalDistance": "12"` gives one message, not two.
                if (field.Required && !rootValues.Has(field.Name) && root.TryGetProperty(field.Name, out _) == false)
                    Fail("level", "missing field '" + field.Name + "'");
            }
            if (!hasNodes || nodes.ValueKind != JsonValueKind.Array)
                Fail("level", hasNodes ? "field 'nodes' must be an array" : "missing field 'nodes'");
            // Checked only now so that one run reports all faults in the level's own values. Past
            // this point `nodes` is known to be an array, which `EnumerateArray` needs.
            if (faults > rootFaults)
                return null;

            var document = new LevelDocument
            {
                Path = path,
                GoalDistance = rootValues.GetFloat("_goalDistance"),
                MaximumSizeNumber = rootValues.GetInt("_maximuSizeNumber", 1),
                CharacterSize = rootValues.GetFloat("_characterSize", 2f),
                DefaultSize = rootValues.GetFloat("_defaultSize", 1f),
            };
            var index = 0;
            foreach (var element in nodes.EnumerateArray())
            {
                // Node faults come after the test of `faults` above, so they cost only the node
                // and not the document.
                var node = ReadNode(element, index, registry, Fail);
                if (node is not null)
                    document.Nodes.Add(node);
                // Dropped nodes are counted as well, so the number in a message is the position in
                // the file: if node 0 is refused, the next is still node 1.
                index++;
            }
            // Counts only the nodes that survived. A lone runner with a faulty field is dropped,
            // so the level is refused with two messages: the field's fault, then "has 0".
            var runners = 0;
            foreach (var node in document.Nodes)
            {
                if (node.Piece.Name == RunnerPiece)
                    runners++;
            }
            if (runners != 1)
            {
                Fail("level", "needs exactly one '" + RunnerPiece + "' node, has " + runners.ToString(CultureInfo.InvariantCulture));
                return null;
            }
            return document;
        }
    }

    /// <summary>
    /// Returns null only after at least one call to `fail`, so a dropped node always leaves a
    /// message.
    /// </summary>
    private static LevelNode? ReadNode(JsonElement element, int index, PieceRegistry registry, Action<string, string> fail)
    {
        var where = "node " + index.ToString(CultureInfo.InvariantCulture);
        if (element.ValueKind != JsonValueKind.Object)
        {
            fail(where, "must be an object, not " + Describe(element));
            return null;
        }
        // Read before the piece so that later messages can quote it. A node without a name takes
        // its piece's name at the end, but a name that isn't a string, null included, drops the
        // node.
        string? name = null;
        if (element.TryGetProperty("name", out var nameElement))
        {
            if (nameElement.ValueKind == JsonValueKind.String)
            {
                name = nameElement.GetString();
                where += " \"" + name + "\"";
            }
            else
            {
                fail(where, "field 'name' must be a string, not " + Describe(nameElement));
                return null;
            }
        }
        if (!element.TryGetProperty("piece", out var pieceElement) || pieceElement.ValueKind != JsonValueKind.String)
        {
            fail(where, "missing field 'piece' (a piece name)");
            return null;
        }
        var pieceName = pieceElement.GetString()!;
        var piece = registry.Find(pieceName);
        if (piece is null)
        {
            fail(where, "field 'piece': unknown piece '" + pieceName + "' (known: " + string.Join(", ", registry.Names) + ")");
            return null;
        }

        // Cleared instead of returning at once, so that every faulty field of the node is reported
        // in one pass.
        var ok = true;
        var position = Vector3.Zero;
        var euler = Vector3.Zero;
        var scale = Vector3.One;
        var values = new PieceValues();
        foreach (var property in element.EnumerateObject())
        {
            // `continue` inside this switch moves on to the next property, so the keys handled
            // here never reach the piece's own fields. A piece field called `position`, for
            // example, could not be set.
            switch (property.Name)
            {
                case "piece" or "name":
                    continue;
                case "position" or "euler" or "scale":
                    if (!ReadValue(property.Value, PieceFieldType.Vector3, out var v, out _))
                    {
                        fail(where, "field '" + property.Name + "' must be an array of three numbers, not " + Describe(property.Value));
                        ok = false;
                        continue;
                    }
                    if (property.Name == "position") position = (Vector3)v;
                    else if (property.Name == "euler") euler = (Vector3)v;
                    else scale = (Vector3)v;
                    continue;
            }
            if (!piece.Fields.TryGetValue(property.Name, out var field))
            {
                fail(where, "unknown field '" + property.Name + "' for piece '" + pieceName + "' (known: position, euler, scale"
                    + (piece.Fields.Count > 0 ? ", " + string.Join(", ", piece.Fields.Keys) : string.Empty) + ")");
                ok = false;
                continue;
            }
            if (ReadValue(property.Value, field.Type, out var value, out var expected))
                values.Set(field.Name, value);
            else
            {
                fail(where, "field '" + field.Name + "' must be " + expected + ", not " + Describe(property.Value));
                ok = false;
            }
        }
        foreach (var field in piece.Fields.Values)
        {
            if (field.Required && !values.Has(field.Name) && !element.TryGetProperty(field.Name, out _))
            {
                fail(where, "missing field '" + field.Name + "' of piece '" + pieceName + "'");
                ok = false;
            }
        }
        if (!ok)
            return null;
        return new LevelNode { Piece = piece, Name = name ?? pieceName, Position = position, Euler = euler, Scale = scale, Values = values };
    }

    /// <summary>Converts a JSON value to the field type; false (with the expected kind) when it does not fit.</summary>
    private static bool ReadValue(JsonElement element, PieceFieldType type, out object value, out string expected)
    {
        // Stays null whenever the result is false, so callers may use it only after true. On
        // success it holds the exact type for the field, which the casts to `Vector3` in
        // `ReadNode` depend on.
        value = null!;
        switch (type)
        {
            case PieceFieldType.Int:
                expected = "a whole number";
                // The kind is tested first because `TryGetInt32` throws on anything but a number.
                // It returns false for 1.5 and for 3000000000, which is beyond the `int` range.
                if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i)) { value = i; return true; }
                return false;
            case PieceFieldType.Float:
                expected = "a number";
                // A number too large for single precision, such as 1e39, can parse as infinity, so
                // the finite test is what refuses it.
                if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f)) { value = f; return true; }
                return false;
            case PieceFieldType.Bool:
                expected = "true or false";
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = element.GetBoolean(); return true; }
                return false;
            case PieceFieldType.String:
                expected = "a string";
                if (element.ValueKind == JsonValueKind.String) { value = element.GetString()!; return true; }
                return false;
            case PieceFieldType.Vector3:
                expected = "an array of three numbers";
                if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() == 3)
                {
                    Span<float> c = stackalloc float[3];
                    for (var k = 0; k < 3; k++)
                    {
                        var e = element[k];
                        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out c[k]) || !float.IsFinite(c[k]))
                            return false;
                    }
                    value = new Vector3(c[0], c[1], c[2]);
                    return true;
                }
                return false;
            case PieceFieldType.IntArray:
                expected = "an array of whole numbers";
                if (element.ValueKind != JsonValueKind.Array) return false;
                // An empty array is accepted and gives an array of length zero.
                var ints = new int[element.GetArrayLength()];
                for (var k = 0; k < ints.Length; k++)
                {
                    if (element[k].ValueKind != JsonValueKind.Number || !element[k].TryGetInt32(out ints[k]))
                        return false;
                }
                value = ints;
                return true;
            case PieceFieldType.FloatArray:
                expected = "an array of numbers";
                if (element.ValueKind != JsonValueKind.Array) return false;
                var floats = new float[element.GetArrayLength()];
                for (var k = 0; k < floats.Length; k++)
                {
                    if (element[k].ValueKind != JsonValueKind.Number || !element[k].TryGetSingle(out floats[k]))
                        return false;
                }
                value = floats;
                return true;
            // A new `PieceFieldType` needs its own case above; until then each value of that type
            // is refused, with the type's name as the expected kind.
            default:
                expected = type.ToString();
                return false;
        }
    }

    /// <summary>
    /// Numbers are quoted as raw text, so the message shows them as spelled in the file: 1.50 stays
    /// 1.50.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + element.GetString() + "\"",
        JsonValueKind.Number => "the number " + element.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Array => "an array of " + element.GetArrayLength().ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
