/*
 * Turns a level's JSON text into a LevelDocument whose nodes carry their piece definition, pose
 * and typed values. Read holds the parsed JSON and one fault collector for the whole call. Level
 * values pass through ReadLevelValue and node fields through a NodeBuilder; both go on to
 * ReadChecked, which tests the type with ReadValue before it tests the range. Helpers report a
 * fault as null, false or a problem text, and their caller decides whether one node or the whole
 * level is lost. The checks over the whole level come last because they count the nodes that
 * survived.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Play.Templates;

/// <summary>
/// Reads level templates from JSON. Every fault is logged as an error naming the file, the node (its index
/// and name) and the field. A fault in a node drops that node and the rest of the level is still read; a
/// file that is not JSON, a fault in the level's own values, a level without exactly one runner or one
/// that asks for more than <see cref="LevelTemplateLimits"/> allows yields no document.
/// </summary>
/// <remarks>
/// <see cref="Read"/> runs its steps in order: parse the file, read the level's own values, read each node
/// (its name, its piece, then its pose and fields, each checked against its type and its range), then the
/// checks over the whole level (one runner, the caps on road tiles).
/// </remarks>
public static class LevelTemplateReader
{
    /// <summary>The piece every level must hold exactly once.</summary>
    public const string RunnerPiece = "runner";

    private const string NodesField = "nodes";

    /// <summary>
    /// Serves the lookup of a level field, the check for missing ones and the list of known names
    /// in messages. The names are the file's keys and must match, letter for letter, those used in
    /// ReadLevel and in LevelTemplateLimits.LevelValues; a name absent from the latter falls back
    /// to the general range of its type.
    /// </summary>
    private static readonly PieceField[] RootFields =
    [
        new("_goalDistance", PieceFieldType.Float, Required: true),
        new("_maximuSizeNumber", PieceFieldType.Int, Required: true),
        new("_characterSize", PieceFieldType.Float),
        new("_defaultSize", PieceFieldType.Float),
    ];

    /// <summary>
    /// Without these options a comment or a trailing comma in an authored file would make the
    /// parser throw, and the whole level would be refused.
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
        var faults = new TemplateFaults(path + ".json", errors);
        // The JsonElements passed on below read from this document's memory, so it must stay open
        // until ReadNodes has finished. What the level keeps is converted to strings, numbers,
        // vectors and new arrays first, so the result outlives the disposal.
        using var doc = Parse(json, faults);
        if (doc is null)
            return null;
        if (ReadLevel(doc.RootElement, path, faults) is not { } level)
            return null;
        var (document, nodes) = level;
        ReadNodes(nodes, registry, faults, document);
        // A returned document can still have lost nodes: their faults are in the log and the error
        // list, not in the return value.
        return CheckLevel(document, faults) ? document : null;
    }

    /// <summary>Step 1: the file as a JSON object, or null (logged).</summary>
    private static JsonDocument? Parse(string json, TemplateFaults faults)
    {
        // Tested before parsing, so an oversized text costs no parse. A text of exactly the limit
        // is still read.
        if (json.Length > LevelTemplateLimits.MaxFileChars)
        {
            faults.Fail("file", "larger than " + LevelTemplateLimits.MaxFileChars.ToString(CultureInfo.InvariantCulture) + " characters");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            faults.Fail("file", "not valid JSON (" + LogText.Cut(e.Message) + ")");
            return null;
        }
        // On this path the caller takes over the document and must dispose it. The path below
        // disposes it here, since the caller receives null.
        if (doc.RootElement.ValueKind == JsonValueKind.Object)
            return doc;
        doc.Dispose();
        faults.Fail("file", "the root must be an object");
        return null;
    }

    /// <summary>Step 2: the level's own values and its node array; null when any of them is faulty.</summary>
    private static (LevelDocument Document, JsonElement Nodes)? ReadLevel(JsonElement root, string path, TemplateFaults faults)
    {
        // Faults are counted rather than returned at once, so one run reports everything wrong
        // with the level's own values before giving up.
        var before = faults.Count;
        var values = new PieceValues();
        JsonElement? nodes = null;
        foreach (var property in root.EnumerateObject())
        {
            // If "nodes" occurs twice, the later one replaces the earlier.
            if (property.Name == NodesField)
                nodes = property.Value;
            else
                ReadLevelValue(property, values, faults);
        }
        // Tests presence alone. A required field that is present but faulty was already reported
        // by ReadLevelValue and is not called missing as well.
        foreach (var field in RootFields)
        {
            if (field.Required && !root.TryGetProperty(field.Name, out _))
                faults.Fail("level", "missing field '" + field.Name + "'");
        }
        // A JSON null counts as present: "nodes": null gives an element of kind Null and the
        // message that it must be an array, while an absent field leaves the variable null and is
        // called missing.
        if (nodes is not { ValueKind: JsonValueKind.Array } array)
            faults.Fail("level", nodes is null ? "missing field 'nodes'" : "field 'nodes' must be an array");
        else if (array.GetArrayLength() > LevelTemplateLimits.MaxNodes)
            faults.Fail("level", "field 'nodes' holds " + array.GetArrayLength().ToString(CultureInfo.InvariantCulture) + " nodes, more than the "
                + LevelTemplateLimits.MaxNodes.ToString(CultureInfo.InvariantCulture) + " a level may hold");
        if (faults.Count > before)
            return null;
        // The fallbacks matter for the two optional sizes, 2 and 1, and repeat the defaults of
        // LevelDocument. Change them together, since the values set here override the initializers
        // there.
        var document = new LevelDocument
        {
            Path = path,
            GoalDistance = values.GetFloat("_goalDistance"),
            MaximumSizeNumber = values.GetInt("_maximuSizeNumber", 1),
            CharacterSize = values.GetFloat("_characterSize", 2f),
            DefaultSize = values.GetFloat("_defaultSize", 1f),
        };
        // A missing array has already added a fault and left the method above, so the value is
        // present here.
        return (document, nodes!.Value);
    }

    private static void ReadLevelValue(JsonProperty property, PieceValues values, TemplateFaults faults)
    {
        var field = Array.Find(RootFields, f => f.Name == property.Name);
        // Array.Find gives a default PieceField when nothing matches, and its null name is the
        // sign of an unknown field.
        if (field.Name is null)
        {
            faults.Fail("level", "unknown field '" + LogText.Cut(property.Name) + "' (known: nodes, " + string.Join(", ", Array.ConvertAll(RootFields, f => f.Name)) + ")");
            return;
        }
        if (ReadChecked(property.Value, field, LevelTemplateLimits.LevelValues, out var value) is { } problem)
            faults.Fail("level", problem);
        else
            values.Set(field.Name, value);
    }

    /// <summary>Step 3: every node; a faulty node is reported and left out.</summary>
    private static void ReadNodes(JsonElement nodes, PieceRegistry registry, TemplateFaults faults, LevelDocument document)
    {
        // Counts faulty nodes too, so the index in a message is the node's position in the file
        // and not its position in the document's list.
        var index = 0;
        foreach (var element in nodes.EnumerateArray())
        {
            if (ReadNode(element, index, registry, faults) is { } node)
                document.Nodes.Add(node);
            index++;
        }
    }

    private static LevelNode? ReadNode(JsonElement element, int index, PieceRegistry registry, TemplateFaults faults)
    {
        // Becomes the prefix of the node's messages: "node 3" at first, then node 3 "Wall" once
        // ReadNodeName has accepted a name.
        var where = "node " + index.ToString(CultureInfo.InvariantCulture);
        if (element.ValueKind != JsonValueKind.Object)
        {
            faults.Fail(where, "must be an object, not " + Describe(element));
            return null;
        }
        // The name is read first so that faults about the piece can already show it. Without a
        // known piece there is no list of fields to check against, so the node is given up here
        // after a single message.
        if (!ReadNodeName(element, ref where, faults, out var name) || FindPiece(element, where, registry, faults) is not { } piece)
            return null;
        var node = new NodeBuilder(piece, where, faults);
        // The piece was looked up beforehand, so the order of properties in the file does not
        // matter. Faults found in this loop do not stop it; the builder remembers them and Build
        // then returns null.
        foreach (var property in element.EnumerateObject())
            node.Read(property);
        node.CheckRequired(element);
        return node.Build(name);
    }

    /// <summary>The optional "name"; false (logged) when it is not a string. A good name joins <paramref name="where"/>.</summary>
    private static bool ReadNodeName(JsonElement element, ref string where, TemplateFaults faults, out string? name)
    {
        name = null;
        // A missing name is no fault: it stays null and Build uses the piece's name instead. An
        // explicit JSON null is refused, as it is not a string.
        if (!element.TryGetProperty("name", out var nameElement))
            return true;
        if (nameElement.ValueKind != JsonValueKind.String)
        {
            faults.Fail(where, "field 'name' must be a string, not " + Describe(nameElement));
            return false;
        }
        name = nameElement.GetString();
        where += " \"" + LogText.Cut(name) + "\"";
        return true;
    }

    private static PieceDefinition? FindPiece(JsonElement element, string where, PieceRegistry registry, TemplateFaults faults)
    {
        // A "piece" of the wrong type gets the same message as an absent one.
        if (!element.TryGetProperty("piece", out var pieceElement) || pieceElement.ValueKind != JsonValueKind.String)
        {
            faults.Fail(where, "missing field 'piece' (a piece name)");
            return null;
        }
        var pieceName = pieceElement.GetString()!;
        var piece = registry.Find(pieceName);
        if (piece is null)
            faults.Fail(where, "field 'piece': unknown piece '" + LogText.Cut(pieceName) + "' (known: " + string.Join(", ", registry.Names) + ")");
        return piece;
    }

    /// <summary>Step 4: the checks over the whole level: exactly one runner, and the road tiles within their caps.</summary>
    private static bool CheckLevel(LevelDocument document, TemplateFaults faults)
    {
        var runners = 0;
        long tiles = 0;
        // Dropped nodes are not in this list. A level whose only runner has a faulty field
        // therefore counts zero runners and is refused as a whole, with the node's own fault
        // logged before this one.
        foreach (var node in document.Nodes)
        {
            if (node.Piece.Name == RunnerPiece)
                runners++;
            else if (node.Piece.Name == PieceSchema.Ground.Kind.Name)
                tiles += LevelTemplateLimits.TilesOf(node.Scale);
        }
        if (runners != 1)
        {
            faults.Fail("level", "needs exactly one '" + RunnerPiece + "' node, has " + runners.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        // Each road has already passed its own cap in Build. Five roads of 20 000 tiles add up to
        // exactly 100 000 and pass; one tile more refuses the level.
        if (tiles > LevelTemplateLimits.MaxTilesPerLevel)
        {
            faults.Fail("level", "the roads ask for " + tiles.ToString(CultureInfo.InvariantCulture) + " tiles, more than the "
                + LevelTemplateLimits.MaxTilesPerLevel.ToString(CultureInfo.InvariantCulture) + " a level may hold");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Converts a JSON value to the field's type and checks its range; the fault's text (naming the field),
    /// or null with the value.
    /// </summary>
    private static string? ReadChecked(JsonElement element, PieceField field, IReadOnlyDictionary<string, ValueRange> ranges, out object value)
    {
        // The type comes first because the range test needs the converted value.
        if (!ReadValue(element, field.Type, out value, out var expected))
            return "field '" + field.Name + "' must be " + expected + ", not " + Describe(element);
        // A field without a range of its own gets one by type: a single Int may be any 32-bit
        // value, while array elements and floats must stay within a million either way. So 2 000
        // 000 passes as an Int but not as an element of an IntArray.
        var range = LevelTemplateLimits.RangeOf(field.Name, field.Type, ranges);
        // Arrays are tested element by element, and an empty one passes. Bools, strings and
        // vectors have no range and fall to the last arm.
        var inRange = value switch
        {
            int i => range.Contains(i),
            float f => range.Contains(f),
            int[] ints => Array.TrueForAll(ints, i => range.Contains(i)),
            float[] floats => Array.TrueForAll(floats, f => range.Contains(f)),
            _ => true,
        };
        return inRange ? null : "field '" + field.Name + "' must lie in " + range + ", not " + Describe(element);
    }

    /// <summary>Converts a JSON value to the field type; false (with the expected kind) when it does not fit.</summary>
    private static bool ReadValue(JsonElement element, PieceFieldType type, out object value, out string expected)
    {
        // Stays null on each path that returns false, so callers must look at the result before
        // they use the value.
        value = null!;
        switch (type)
        {
            case PieceFieldType.Int:
                expected = "a whole number";
                // TryGetInt32 accepts plain integer text within 32 bits, so 3.0 and 3000000000 are
                // both refused.
                if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i)) { value = i; return true; }
                return false;
            case PieceFieldType.Float:
                expected = "a number";
                // A number too large for a float, such as 1e39, can come out as infinity instead
                // of failing, hence the test for finite.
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
                        // One bad component refuses the whole vector; value is assigned after the
                        // loop, so no partly filled result gets out.
                        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out c[k]) || !float.IsFinite(c[k]))
                            return false;
                    }
                    value = new Vector3(c[0], c[1], c[2]);
                    return true;
                }
                return false;
            case PieceFieldType.IntArray:
                expected = "an array of at most " + LevelTemplateLimits.MaxArrayLength.ToString(CultureInfo.InvariantCulture) + " whole numbers";
                // The length is checked before the array is allocated, so the cap also bounds the
                // memory a field can ask for.
                if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() > LevelTemplateLimits.MaxArrayLength) return false;
                var ints = new int[element.GetArrayLength()];
                for (var k = 0; k < ints.Length; k++)
                {
                    if (element[k].ValueKind != JsonValueKind.Number || !element[k].TryGetInt32(out ints[k]))
                        return false;
                }
                value = ints;
                return true;
            case PieceFieldType.FloatArray:
                expected = "an array of at most " + LevelTemplateLimits.MaxArrayLength.ToString(CultureInfo.InvariantCulture) + " numbers";
                if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() > LevelTemplateLimits.MaxArrayLength) return false;
                var floats = new float[element.GetArrayLength()];
                for (var k = 0; k < floats.Length; k++)
                {
                    if (element[k].ValueKind != JsonValueKind.Number || !element[k].TryGetSingle(out floats[k]) || !float.IsFinite(floats[k]))
                        return false;
                }
                value = floats;
                return true;
            default:
                // A type without a case above is refused, with its enum name as the expected kind.
                expected = type.ToString();
                return false;
        }
    }

    /// <summary>A JSON value as an error message shows it; authored strings are cut short.</summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + LogText.Cut(element.GetString()) + "\"",
        JsonValueKind.Number => "the number " + LogText.Cut(element.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Array => "an array of " + element.GetArrayLength().ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>Collects one node's pose and values as its properties are read; any fault drops the node.</summary>
    private sealed class NodeBuilder(PieceDefinition piece, string where, TemplateFaults faults)
    {
        private readonly PieceValues _values = new();
        private Vector3 _position = Vector3.Zero;
        private Vector3 _euler = Vector3.Zero;
        private Vector3 _scale = Vector3.One;
        /// <summary>
        /// Once false it stays false, so a later good property cannot bring a faulty node back.
        /// </summary>
        private bool _ok = true;

        public void Read(JsonProperty property)
        {
            switch (property.Name)
            {
                // Both were handled before the builder was made; without this case they would be
                // reported as unknown fields.
                case "piece" or "name":
                    return;
                case "position" or "euler" or "scale":
                    ReadPose(property);
                    return;
            }
            // The piece's own definition decides which fields are allowed, so a field valid for
            // one piece is a fault on another.
            if (!piece.Fields.TryGetValue(property.Name, out var field))
            {
                Fail("unknown field '" + LogText.Cut(property.Name) + "' for piece '" + piece.Name + "' (known: position, euler, scale"
                    + (piece.Fields.Count > 0 ? ", " + string.Join(", ", piece.Fields.Keys) : string.Empty) + ")");
                return;
            }
            if (ReadChecked(property.Value, field, LevelTemplateLimits.PieceValues, out var value) is { } problem)
                Fail(problem);
            else
                _values.Set(field.Name, value);
        }

        public void CheckRequired(JsonElement element)
        {
            foreach (var field in piece.Fields.Values)
            {
                // Looks at the JSON and not at the collected values, so a field that Read refused
                // is not reported a second time as missing.
                if (field.Required && !element.TryGetProperty(field.Name, out _))
                    Fail("missing field '" + field.Name + "' of piece '" + piece.Name + "'");
            }
        }

        public LevelNode? Build(string? name)
        {
            // Waits until the properties are all read, because the tile count needs the final
            // scale. CheckPose has bounded that scale to positive values, which keeps the count
            // positive. Fail clears the flag, so the test below must come after this one and not
            // in an else.
            if (_ok && piece.Name == PieceSchema.Ground.Kind.Name && LevelTemplateLimits.TilesOf(_scale) > LevelTemplateLimits.MaxTilesPerRoad)
                Fail("field 'scale' asks for " + LevelTemplateLimits.TilesOf(_scale).ToString(CultureInfo.InvariantCulture) + " road tiles, more than the "
                    + LevelTemplateLimits.MaxTilesPerRoad.ToString(CultureInfo.InvariantCulture) + " one road may hold");
            if (!_ok)
                return null;
            return new LevelNode { Piece = piece, Name = name ?? piece.Name, Position = _position, Euler = _euler, Scale = _scale, Values = _values };
        }

        private void ReadPose(JsonProperty property)
        {
            // Pose fields belong to every piece and are not in its field list, so they are
            // converted here and checked by CheckPose instead of ReadChecked.
            if (!ReadValue(property.Value, PieceFieldType.Vector3, out var boxed, out _))
            {
                Fail("field '" + property.Name + "' must be an array of three numbers, not " + Describe(property.Value));
                return;
            }
            var v = (Vector3)boxed;
            if (LevelTemplateLimits.CheckPose(property.Name, v) is { } problem)
            {
                Fail(problem);
                return;
            }
            // Reached by a checked vector only; a pose field that is absent keeps its initial
            // value: zero position, zero angles, scale one.
            if (property.Name == "position") _position = v;
            else if (property.Name == "euler") _euler = v;
            else _scale = v;
        }

        private void Fail(string message)
        {
            faults.Fail(where, message);
            _ok = false;
        }
    }
}
