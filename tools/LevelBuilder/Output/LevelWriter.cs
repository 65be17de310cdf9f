/*
 * Turns a level blueprint into template text by building live nodes and reading them back. Write
 * creates a temporary root, builds each placement beneath it from the piece registry, and lets
 * Author push the placement's values in; Serialize and AppendValues then produce the text from the
 * components. Author and AppendValues branch over the same piece kinds, so a new kind needs a
 * branch in both, or writing a level that uses it throws. One scene serves all calls on an
 * instance, and each call destroys its own root when it ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;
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
    /// Reused from one Write call to the next; a level lives in it only as the subtree under that
    /// call's root.
    /// </summary>
    private readonly Scene _scene;

    /// <param name="resources">The content the pieces' builders read (the digit asset).</param>
    public LevelWriter(ResourceLoader resources, PieceRegistry? pieces = null)
    {
        _pieces = pieces ?? PieceRegistry.CreateDefault();
        _scene = new Scene();
        _scene.Screen.Headless = true;
        // Registered in the constructor because piece builders run during Write and must find the
        // content in the scene's services by then.
        _scene.Services.Add(resources);
    }

    /// <summary>The template text of <paramref name="blueprint"/>.</summary>
    public string Write(LevelBlueprint blueprint)
    {
        var root = _scene.CreateNode("Level");
        // Switched off before the level component and the pieces are attached, so the whole level
        // is assembled under an inactive root.
        root.SetActive(false);
        try
        {
            var level = root.AddComponent<Level>();
            var built = new List<(PieceKindSchema Kind, Node Node)>();
            // Running count per piece name, used to number the nodes. The comparison is ordinal,
            // so names that differ only in case are counted apart.
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            Player? player = null;
            foreach (var placement in blueprint.Pieces)
            {
                // An unknown name abandons the whole level instead of leaving a gap in it; the
                // finally block still removes what was built so far.
                var definition = _pieces.Find(placement.Piece)
                    ?? throw new InvalidOperationException("Unknown piece '" + placement.Piece + "' in " + blueprint.Path);
                // Raised before the name is made, so numbering starts at 1: two placements of a
                // piece called "saw" become "Saw1" and "Saw2".
                counts[placement.Piece] = counts.GetValueOrDefault(placement.Piece) + 1;
                var node = _scene.CreateNode(NodeName(placement.Piece, counts[placement.Piece]), root);
                node.LocalPosition = placement.Position;
                node.LocalScale = placement.Scale;
                // Built with no values of its own, so the components start from the definition's
                // defaults. This must come before Author, which looks up the components that Build
                // adds.
                definition.Build(node, PieceValues.Empty);
                Author(node, definition.Kind, placement);
                // Keeps the first player found; later ones do not replace it. Without any, the
                // level is given null.
                player ??= node.GetComponent<Player>();
                // Blueprint order is kept here and becomes the order of the nodes in the text.
                built.Add((definition.Kind, node));
            }
            // Has to wait until the loop is over, because the player is only known once the pieces
            // are built.
            level.SetValues(player, blueprint.GoalDistance, blueprint.MaximumSizeNumber, blueprint.CharacterSize, blueprint.DefaultSize);
            level.InitializeFromGenerator(blueprint.GoalDistance);
            // The text is complete before the finally block runs, so the components are still
            // there while they are read.
            return Serialize(blueprint, level, built);
        }
        finally
        {
            root.Destroy();
        }
    }

    /// <summary>
    /// The runner gets a fixed name without a number; other pieces get their name with a capital
    /// first letter and their count.
    /// </summary>
    private static string NodeName(string piece, int count) =>
        piece == LevelTemplateReader.RunnerPiece ? "Runner" : char.ToUpperInvariant(piece[0]) + piece[1..] + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Hands the placement's values to the built piece through its own entries.</summary>
    /// <exception cref="InvalidOperationException">The piece has no entry here: it could not be written.</exception>
    private static void Author(Node node, PieceKindSchema kind, PiecePlacement p)
    {
        if (kind == PieceSchema.Runner.Kind)
        {
            node.GetComponent<Player>()!.SetValues(p.Number, p.Speed);
        }
        else if (kind == PieceSchema.Decreaser.Kind)
        {
            // The values take two routes: length, speed and move distance go through SetValues,
            // number and width through InitializeFromGenerator. The first call therefore passes
            // the current number and width back unchanged, and the second replaces them.
            var decreaser = node.GetComponent<Decreaser>()!;
            decreaser.SetValues(decreaser.Number, p.Length, decreaser.Width, p.Speed, p.MoveDistance);
            decreaser.InitializeFromGenerator(p.Number, p.Width);
        }
        else if (kind == PieceSchema.Partition.Kind)
        {
            // Split like the decreaser: height is set first with the present length kept, then the
            // length goes in through the generator entry.
            var partition = node.GetComponent<Partition>()!;
            partition.SetValues(p.Height, partition.Length);
            partition.InitializeFromGenerator(p.Length);
        }
        else if (kind == PieceSchema.Saw.Kind)
        {
            node.GetComponent<Saw>()!.SetValues(p.Damage);
        }
        else if (kind == PieceSchema.Ramp.Kind)
        {
            node.GetComponent<Ramp>()!.SetValues(p.Height, p.Distance);
        }
        else if (kind == PieceSchema.Enemy.Kind)
        {
            node.GetComponent<Enemy>()!.SetValues(p.Number);
        }
        else if (kind != PieceSchema.Ground.Kind)
        {
            // Ground passes through without a branch because it has no values beyond position and
            // scale. Any other kind stops here, so it cannot be written with its values silently
            // missing.
            throw new InvalidOperationException("The level writer has no entry for piece '" + kind.Name + "'");
        }
    }

    private static string Serialize(LevelBlueprint blueprint, Level level, List<(PieceKindSchema Kind, Node Node)> built)
    {
        var sb = new StringBuilder();
        // An empty title falls back to the blueprint's path, so the heading line is never blank
        // for want of a title.
        sb.Append("// ").Append(blueprint.Title.Length > 0 ? blueprint.Title : blueprint.Path).Append('\n');
        sb.Append("// Written by tools/LevelBuilder; edit its scripts or generator and build again rather than this file.\n");
        sb.Append("{\n");
        sb.Append("  \"_goalDistance\": ").Append(F(level.GoalDistance)).Append(",\n");
        sb.Append("  \"_maximuSizeNumber\": ").Append(level.MaximumSizeNumber.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"_characterSize\": ").Append(F(level.CharacterSize)).Append(",\n");
        sb.Append("  \"_defaultSize\": ").Append(F(level.DefaultSize)).Append(",\n");
        sb.Append("  \"nodes\": [\n");
        for (var i = 0; i < built.Count; i++)
        {
            var (kind, node) = built[i];
            sb.Append("    { \"piece\": \"").Append(kind.Name).Append("\", \"name\": \"").Append(node.Name).Append("\", \"position\": ")
                .Append(V(node.LocalPosition));
            // Scale is left out only when it equals one exactly. The test uses the unrounded
            // value, so 1.0001 on an axis is still written, as 1.
            if (node.LocalScale != Vector3.One)
                sb.Append(", \"scale\": ").Append(V(node.LocalScale));
            AppendValues(sb, kind, node);
            // The last node gets no comma: with two nodes, i = 0 ends in " }," and i = 1 in " }".
            sb.Append(i + 1 < built.Count ? " },\n" : " }\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>The node's values in the order of its schema entry, read back from the built components.</summary>
    private static void AppendValues(StringBuilder sb, PieceKindSchema kind, Node node)
    {
        // Starts with the comma, which works because the position always stands before the first
        // value. The key comes from the schema field, so renaming a field there changes the text
        // as well.
        void Value(PieceField field, string text) => sb.Append(", \"").Append(field.Name).Append("\": ").Append(text);
        if (kind == PieceSchema.Runner.Kind)
        {
            var player = node.GetComponent<Player>()!;
            Value(PieceSchema.Runner.StartNumber, I(player.StartNumber));
            Value(PieceSchema.Runner.Speed, F(player.Speed));
        }
        else if (kind == PieceSchema.Decreaser.Kind)
        {
            var d = node.GetComponent<Decreaser>()!;
            Value(PieceSchema.Decreaser.Number, I(d.Number));
            Value(PieceSchema.Decreaser.Length, F(d.Length));
            Value(PieceSchema.Decreaser.Width, F(d.Width));
            Value(PieceSchema.Decreaser.PlayerSpeed, F(d.playerSpeed));
            Value(PieceSchema.Decreaser.MoveDistance, F(d.MoveDistance));
        }
        else if (kind == PieceSchema.Partition.Kind)
        {
            var p = node.GetComponent<Partition>()!;
            Value(PieceSchema.Partition.Height, F(p.Height));
            Value(PieceSchema.Partition.Length, F(p.Length));
        }
        else if (kind == PieceSchema.Saw.Kind)
        {
            Value(PieceSchema.Saw.Damage, I(node.GetComponent<Saw>()!.Damage));
        }
        else if (kind == PieceSchema.Ramp.Kind)
        {
            var ramp = node.GetComponent<Ramp>()!;
            Value(PieceSchema.Ramp.PeakHeight, F(ramp.peakHeight));
            Value(PieceSchema.Ramp.PeakDistance, F(ramp.peakDistance));
        }
        else if (kind == PieceSchema.Enemy.Kind)
        {
            Value(PieceSchema.Enemy.CurrentNum, I(node.GetComponent<Enemy>()!.CurrentNum));
        }
        else if (kind != PieceSchema.Ground.Kind)
        {
            // Mirrors the end of Author: ground adds nothing, and an unhandled kind throws instead
            // of losing its values.
            throw new InvalidOperationException("The level writer has no entry for piece '" + kind.Name + "'");
        }
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float with at most three decimals, so files stay short and diff cleanly.</summary>
    internal static string F(float v) => Math.Round((double)v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each axis is rounded on its own by F, so (0, 1.23456, 10) becomes [0, 1.235, 10].
    /// </summary>
    private static string V(Vector3 v) => "[" + F(v.X) + ", " + F(v.Y) + ", " + F(v.Z) + "]";
}
