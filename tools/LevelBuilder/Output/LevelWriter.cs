/*
 * Turns one blueprint into template text by way of a temporary node tree. Write builds a child
 * node for each placement under an inactive root, and Author pushes the placement's values into
 * that node's components. The level's own values follow once the pieces exist, because they
 * include the player found on the way. Serialize then walks the nodes in blueprint order, and
 * AppendValues reads the numbers back from the components. Successive Write calls share one scene,
 * so each call destroys its root before it leaves.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Course;
using RunningSum.Game.Flow;
using RunningSum.Game.Flow.Templates;
using RunningSum.Game.Runner;
using RunningSum.Tools.LevelBuilder.Blueprints;

namespace RunningSum.Tools.LevelBuilder.Output;

/// <summary>
/// Writes a blueprint as a level template. The level is first built as the game builds it, from the
/// game's piece definitions; the authored values go in through the pieces' own entries
/// (<c>InitializeFromGenerator</c> of the level, the decreasers and the partitions, the value setters of
/// the others), and the file is written from what the built components then hold. A value a piece does
/// not keep therefore never reaches the file.
/// </summary>
public sealed class LevelWriter
{
    private readonly PieceRegistry _pieces;
    /// <summary>
    /// Reused by each Write call, so nothing built for one blueprint may stay in it; two
    /// overlapping calls on one writer would build into the same scene.
    /// </summary>
    private readonly Scene _scene;

    /// <param name="resources">The content the pieces' builders read (the digit asset).</param>
    public LevelWriter(ResourceLoader resources, PieceRegistry? pieces = null)
    {
        _pieces = pieces ?? PieceRegistry.CreateDefault();
        _scene = new Scene();
        _scene.Screen.Headless = true;
        // The digit asset must be reachable through the scene's services before the first piece is
        // built.
        _scene.Services.Add(resources);
    }

    /// <summary>The template text of <paramref name="blueprint"/>.</summary>
    public string Write(LevelBlueprint blueprint)
    {
        var root = _scene.CreateNode("Level");
        // Switched off before any child is added, so the pieces are built and read under an
        // inactive parent and the level is not started as a playable one.
        root.SetActive(false);
        try
        {
            var level = root.AddComponent<Level>();
            var built = new List<(PiecePlacement Placement, Node Node)>();
            // Pieces are counted per piece name, with ordinal comparison, so names that differ
            // only in case are numbered separately.
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            Player? player = null;
            foreach (var placement in blueprint.Pieces)
            {
                // An unknown piece aborts the whole blueprint rather than being skipped; the
                // finally block still removes the nodes built so far.
                var definition = _pieces.Find(placement.Piece)
                    ?? throw new InvalidOperationException("Unknown piece '" + placement.Piece + "' in " + blueprint.Path);
                // A name not seen yet reads as 0, so the first piece of a kind gets number 1.
                counts[placement.Piece] = counts.GetValueOrDefault(placement.Piece) + 1;
                var node = _scene.CreateNode(NodeName(placement.Piece, counts[placement.Piece]), root);
                node.LocalPosition = placement.Position;
                node.LocalScale = placement.Scale;
                // Built with no values on purpose: the authored ones go in next, through Author,
                // which needs the components to exist already.
                definition.Build(node, PieceValues.Empty);
                Author(node, placement);
                // Keeps the first player found; a later piece with a player does not replace it.
                // It stays null when no piece has one.
                player ??= node.GetComponent<Player>();
                built.Add((placement, node));
            }
            // Must come after the loop, since the player is only known then. The goal distance is
            // given to both calls.
            level.SetValues(player, blueprint.GoalDistance, blueprint.MaximumSizeNumber, blueprint.CharacterSize, blueprint.DefaultSize);
            level.InitializeFromGenerator(blueprint.GoalDistance);
            return Serialize(blueprint, level, built);
        }
        finally
        {
            // Runs after Serialize has produced its string, and also when building throws, so the
            // shared scene is left without this level's nodes.
            root.Destroy();
        }
    }

    /// <summary>
    /// The second piece called "saw" becomes "Saw2". The runner gets no number, so its name is the
    /// same in each level.
    /// </summary>
    private static string NodeName(string piece, int count) =>
        piece == LevelTemplateReader.RunnerPiece ? "Runner" : char.ToUpperInvariant(piece[0]) + piece[1..] + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Hands the placement's values to the built piece through its own entries.</summary>
    private static void Author(Node node, PiecePlacement p)
    {
        // Each component found gets its values, independently of the others, so a node that
        // carries two of these components is served by both branches. A placement value that no
        // branch reads for the node's components is dropped.
        if (node.GetComponent<Player>() is { } player)
            player.SetValues(p.Number, p.Speed);
        if (node.GetComponent<Decreaser>() is { } decreaser)
        {
            // Number and Width are passed back as the decreaser already holds them, because this
            // call takes them along with the rest. The authored number and width arrive in the
            // next call.
            decreaser.SetValues(decreaser.Number, p.Length, decreaser.Width, p.Speed, p.MoveDistance);
            decreaser.InitializeFromGenerator(p.Number, p.Width);
        }
        if (node.GetComponent<Partition>() is { } partition)
        {
            // The same two-step pattern: the height is set here with the current length handed
            // back, then the authored length goes in through the generator entry.
            partition.SetValues(p.Height, partition.Length);
            partition.InitializeFromGenerator(p.Length);
        }
        if (node.GetComponent<Saw>() is { } saw)
            saw.SetValues(p.Damage);
        if (node.GetComponent<Ramp>() is { } ramp)
            ramp.SetValues(p.Height, p.Distance);
        if (node.GetComponent<Enemy>() is { } enemy)
            enemy.SetValues(p.Number);
    }

    private static string Serialize(LevelBlueprint blueprint, Level level, List<(PiecePlacement Placement, Node Node)> built)
    {
        var sb = new StringBuilder();
        // The heading comment falls back to the blueprint's path when the title is empty.
        sb.Append("// ").Append(blueprint.Title.Length > 0 ? blueprint.Title : blueprint.Path).Append('\n');
        sb.Append("// Written by tools/LevelBuilder; edit its scripts or generator and build again rather than this file.\n");
        sb.Append("{\n");
        // The level's figures are read from the component, not the blueprint, and the keys are
        // literal text, so changing one changes the file format.
        sb.Append("  \"_goalDistance\": ").Append(F(level.GoalDistance)).Append(",\n");
        sb.Append("  \"_maximuSizeNumber\": ").Append(level.MaximumSizeNumber.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"_characterSize\": ").Append(F(level.CharacterSize)).Append(",\n");
        sb.Append("  \"_defaultSize\": ").Append(F(level.DefaultSize)).Append(",\n");
        sb.Append("  \"nodes\": [\n");
        for (var i = 0; i < built.Count; i++)
        {
            // Only the piece name comes from the placement; name, position and scale are read from
            // the node.
            var (placement, node) = built[i];
            sb.Append("    { \"piece\": \"").Append(placement.Piece).Append("\", \"name\": \"").Append(node.Name).Append("\", \"position\": ")
                .Append(V(node.LocalPosition));
            // Scale is left out when it is exactly one on all axes, which keeps ordinary entries
            // short.
            if (node.LocalScale != Vector3.One)
                sb.Append(", \"scale\": ").Append(V(node.LocalScale));
            AppendValues(sb, node);
            // Every entry but the last is followed by a comma.
            sb.Append(i + 1 < built.Count ? " },\n" : " }\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static void AppendValues(StringBuilder sb, Node node)
    {
        // Puts the comma in front, so a value can follow the position, the scale or another value,
        // and a node without any of these components adds nothing.
        void Value(string name, string text) => sb.Append(", \"").Append(name).Append("\": ").Append(text);
        if (node.GetComponent<Player>() is { } player)
        {
            Value("_startNumber", I(player.StartNumber));
            Value("_speed", F(player.Speed));
        }
        if (node.GetComponent<Decreaser>() is { } d)
        {
            Value("_number", I(d.Number));
            Value("_length", F(d.Length));
            Value("_width", F(d.Width));
            Value("_playerSpeed", F(d.playerSpeed));
            Value("_moveDistance", F(d.MoveDistance));
        }
        if (node.GetComponent<Partition>() is { } p)
        {
            Value("_height", F(p.Height));
            Value("_length", F(p.Length));
        }
        if (node.GetComponent<Saw>() is { } saw)
            Value("_damage", I(saw.Damage));
        if (node.GetComponent<Ramp>() is { } ramp)
        {
            Value("_peakHeight", F(ramp.peakHeight));
            Value("_peakDistance", F(ramp.peakDistance));
        }
        if (node.GetComponent<Enemy>() is { } enemy)
            Value("_currentNum", I(enemy.CurrentNum));
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float with at most three decimals, so files stay short and diff cleanly.</summary>
    internal static string F(float v) => Math.Round((double)v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The three numbers go through F, so (1.23456, 0, 2) becomes [1.235, 0, 2].
    /// </summary>
    private static string V(Vector3 v) => "[" + F(v.X) + ", " + F(v.Y) + ", " + F(v.Z) + "]";
}
