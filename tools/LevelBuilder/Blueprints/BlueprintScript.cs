/*
 * Turns the line-based level text into a LevelBlueprint in two passes. Parse strips comments,
 * applies title and level lines at once and defers the piece lines, because their values may refer
 * to a goal distance set further down. Place then checks each deferred line against KnownKeys,
 * expands its comma lists and adds the pieces in line order. Float and Int convert the values, and
 * a fault found on the way ends the parse with a FormatException built by Fault.
 */
using System.Globalization;
using System.Numerics;

namespace RunningSum.Tools.LevelBuilder.Blueprints;

/// <summary>
/// The compact description of a hand-made level: one line per element, <c>kind key=value ...</c>, with
/// <c>#</c> comments. A value may be a comma list: the line then places one piece per entry (lists of one
/// entry repeat). z ranges are written <c>a..b</c>, and <c>goal</c> stands for the goal distance.
/// <code>
/// title   Saws: keep out of the blades
/// level   goal=220 maxsize=500 size=1.5 default=1
/// runner  start=5 speed=0.15
/// road    z=-6..goal x=0 w=6
/// enemy   z=20 x=-1.5,1.5 n=2,8
/// decreaser z=40 x=0 n=12 w=2 len=2 speed=0.06 move=1
/// partition z=60 x=0 len=12 h=0.4
/// saw     z=80 x=-1 damage=3
/// ramp    z=100 x=1.5 w=2 h=1.2 d=3
/// </code>
/// </summary>
public static class BlueprintScript
{
    /// <summary>Reads <paramref name="text"/>; throws <see cref="FormatException"/> naming the line on a fault.</summary>
    public static LevelBlueprint Parse(string text, string path)
    {
        var blueprint = new LevelBlueprint { Path = path };
        var lines = text.Split('\n');
        // Line holds the zero-based index, kept so that faults found in the second pass still name
        // the right line.
        var deferred = new List<(int Line, string Kind, Dictionary<string, string[]> Keys)>();
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            // The cut applies to title lines too, so a title cannot contain a # character.
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            // Also removes the carriage return that splitting on \n leaves behind in CRLF text.
            line = line.Trim();
            if (line.Length == 0)
                continue;
            var space = line.IndexOfAny([' ', '\t']);
            var kind = space < 0 ? line : line[..space];
            var rest = space < 0 ? string.Empty : line[space..].Trim();
            if (kind == "title")
            {
                blueprint.Title = rest;
                continue;
            }
            var keys = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var token in rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = token.IndexOf('=');
                // Rejects a token without = and one with an empty key. An empty value, as in x=,
                // passes here and fails later when it is read as a number.
                if (eq <= 0)
                    throw Fault(path, n, "expected key=value, found '" + token + "'");
                // A key repeated on one line replaces the earlier value.
                keys[token[..eq]] = token[(eq + 1)..].Split(',');
            }
            if (kind == "level")
            {
                foreach (var (key, values) in keys)
                {
                    var v = values[0];
                    switch (key)
                    {
                        // No goal is passed to Float here, so goal=goal yields 0 and is refused by
                        // the check at the end of Parse.
                        case "goal": blueprint.GoalDistance = Float(path, n, v); break;
                        case "maxsize": blueprint.MaximumSizeNumber = Int(path, n, v); break;
                        case "size": blueprint.CharacterSize = Float(path, n, v); break;
                        case "default": blueprint.DefaultSize = Float(path, n, v); break;
                        default: throw Fault(path, n, "unknown key '" + key + "' for level");
                    }
                }
                continue;
            }
            // Pieces are placed once the goal distance is known, since ranges may name it.
            deferred.Add((n, kind, keys));
        }
        foreach (var (n, kind, keys) in deferred)
            Place(blueprint, path, n, kind, keys);
        if (blueprint.GoalDistance <= 0f)
            throw Fault(path, 0, "the level needs 'level goal=...'");
        return blueprint;
    }

    /// <summary>
    /// The keys each kind accepts; a misspelt key is therefore a fault instead of silently leaving
    /// the default in force. Kinds and keys are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string[]> KnownKeys = new(StringComparer.Ordinal)
    {
        ["runner"] = ["start", "speed"],
        ["road"] = ["z", "x", "w"],
        ["enemy"] = ["z", "x", "n", "y"],
        ["decreaser"] = ["z", "x", "n", "w", "len", "speed", "move"],
        ["partition"] = ["z", "x", "len", "h"],
        ["saw"] = ["z", "x", "damage"],
        ["ramp"] = ["z", "x", "w", "h", "d"],
    };

    /// <summary>
    /// Adds one piece per expanded entry of a single line. Lists other than z must share one
    /// length, while single values repeat for each piece.
    /// </summary>
    private static void Place(LevelBlueprint blueprint, string path, int n, string kind, Dictionary<string, string[]> keys)
    {
        if (!KnownKeys.TryGetValue(kind, out var known))
            throw Fault(path, n, "unknown element '" + kind + "' (known: title, level, " + string.Join(", ", KnownKeys.Keys) + ")");
        // Lists zip entry by entry; a z list of another length crosses them, one row per z.
        var count = 1;
        var zCount = keys.TryGetValue("z", out var zs) ? zs.Length : 1;
        foreach (var (key, values) in keys)
        {
            if (Array.IndexOf(known, key) < 0)
                throw Fault(path, n, "unknown key '" + key + "' for " + kind + " (known: " + string.Join(", ", known) + ")");
            // z is left out of the common length because it may differ and then spans rows of its
            // own.
            if (key == "z" || values.Length == 1)
                continue;
            if (count > 1 && values.Length != count)
                throw Fault(path, n, "lists of unequal length");
            count = values.Length;
        }
        // With z=20,40 and x=-1,0,1 the lengths 2 and 3 differ, so six pieces result; k=4 gives
        // i=1 and zi=1, hence x=0 at z=40. With z=20,40 and x=-1,1 the lists pair up into two
        // pieces.
        var cross = zCount > 1 && count > 1 && zCount != count;
        var total = cross ? zCount * count : Math.Max(zCount, count);
        for (var k = 0; k < total; k++)
        {
            var i = cross ? k % count : k;
            var zi = cross ? k / count : k;
            string? Get(string key)
            {
                if (!keys.TryGetValue(key, out var v))
                    return null;
                if (v.Length == 1)
                    return v[0];
                return key == "z" ? v[zi] : v[i];
            }
            float F(string key, float fallback) => Get(key) is { } s ? Float(path, n, s, blueprint.GoalDistance) : fallback;
            int I(string key, int fallback) => Get(key) is { } s ? Int(path, n, s) : fallback;
            var z = 0f;
            if (kind != "runner")
            {
                if (Get("z") is not { } zText)
                    throw Fault(path, n, kind + " needs z");
                if (kind == "road")
                {
                    // Splits at the first pair of dots: with a goal of 220, -6..goal becomes -6
                    // and 220. Equal ends are refused along with reversed ones.
                    var dots = zText.IndexOf("..", StringComparison.Ordinal);
                    if (dots < 0)
                        throw Fault(path, n, "road needs z=from..to");
                    var from = Float(path, n, zText[..dots], blueprint.GoalDistance);
                    var to = Float(path, n, zText[(dots + 2)..], blueprint.GoalDistance);
                    if (to <= from)
                        throw Fault(path, n, "road must run forward");
                    blueprint.Pieces.Add(Pieces.Road(from, to, F("x", 0f), F("w", 6f)));
                    continue;
                }
                z = Float(path, n, zText, blueprint.GoalDistance);
            }
            var x = F("x", 0f);
            // A kind listed in KnownKeys also needs an arm here, otherwise its lines end in the
            // last arm's fault. Roads have already been added above.
            blueprint.Pieces.Add(kind switch
            {
                "runner" => Pieces.Runner(I("start", 1), F("speed", 0.15f)),
                "enemy" => Pieces.Enemy(x, z, I("n", 1), F("y", 0f)),
                "decreaser" => Pieces.Decreaser(x, z, I("n", 10), F("w", 1.6f), F("len", 2f), F("speed", 0.06f), F("move", 1f)),
                "partition" => Pieces.Partition(x, z, F("len", 10f), F("h", 0.4f)),
                "saw" => Pieces.Saw(x, z, I("damage", 2)),
                "ramp" => Pieces.Ramp(x, z, F("w", 2f), F("h", 1.2f), F("d", 3f)),
                _ => throw Fault(path, n, "unknown element '" + kind + "'"),
            });
        }
    }

    private static float Float(string path, int n, string text, float goal = 0f)
    {
        if (text == "goal")
            return goal;
        // The invariant culture keeps the decimal point independent of the machine's settings. NaN
        // and infinities parse successfully, so IsFinite has to turn them away.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
            return v;
        throw Fault(path, n, "'" + text + "' is not a number");
    }

    private static int Int(string path, int n, string text)
    {
        // Fractions and values outside the int range fail to parse and are reported as faults.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return v;
        throw Fault(path, n, "'" + text + "' is not a whole number");
    }

    /// <summary>
    /// Takes the zero-based index and prints it one-based. The exception is returned, not thrown,
    /// so callers write throw themselves and the compiler sees that the path ends there.
    /// </summary>
    private static FormatException Fault(string path, int line, string message) =>
        new(path + ":" + (line + 1).ToString(CultureInfo.InvariantCulture) + ": " + message);
}
