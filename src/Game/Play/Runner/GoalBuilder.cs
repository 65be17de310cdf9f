using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// Builds the goal of the game scene in code:
/// <code>
/// Goal          Goal, trigger BoxCollider of the goal area (from z = 0 to 1 of the goal)
///   Ground      the goal's road piece (see <see cref="RunnerPieces.BuildGround"/>)
///   Panel0..    GoalPanel, trigger BoxCollider; Board (MeshRenderer, LabelShadow, LabelOutline0..7), Label (TextLabel)
/// </code>
/// The goal's origin is where the level's road ends; panels stand one behind the other along +z.
/// </summary>
public static class GoalBuilder
{
    /// <summary>The panel numbers of the game's goal, from the first to the last.</summary>
    public static readonly int[] DefaultNumbers = [10, 20, 40, 80, 150, 300, 500, 1000, 2000, 5000];

    /// <summary>Distance from the goal's origin to the first panel, world units.</summary>
    public const float FirstPanelDistance = 4f;

    /// <summary>A panel's trigger in its node's units: as wide and high as the board, reaching <see cref="TriggerDepth"/> in front of its back face.</summary>
    public static (Vector3 Center, Vector3 Size) PanelTrigger =>
        (new Vector3(0f, BoardSize.Y / 2f, BoardSize.Z / 2f - TriggerDepth / 2f), new Vector3(BoardSize.X, BoardSize.Y, TriggerDepth));

    /// <summary>Width of the goal's road when none is given, world units.</summary>
    public const float DefaultRoadWidth = 3.4f;

    /// <summary>How much wider than the goal's road its entry area is, world units (half on each side).</summary>
    public const float AreaMargin = 2f;

    /// <summary>Depth of the goal's entry area along z from the goal's origin, world units.</summary>
    public const float AreaDepth = 1f;

    /// <summary>Distance between neighbouring panels, world units.</summary>
    public const float PanelSpacing = 1.6f;

    /// <summary>Depth of a panel's trigger along z, ending at the board's back face, world units.</summary>
    public const float TriggerDepth = 1.25f;

    /// <summary>Size of a panel's board, world units.</summary>
    public static readonly Vector3 BoardSize = new(3.3f, 2f, 0.16f);

    /// <summary>Height of a panel's number, world units.</summary>
    public const float LabelSize = 0.8f;

    /// <summary>The drop shadow under a panel's number.</summary>
    public static readonly Color4 LabelShadowColor = new(0.08f, 0.1f, 0.2f, 0.45f);

    /// <summary>The dark outline round a panel's number, so white digits read on the yellow and light panels too.</summary>
    public static readonly Color4 LabelOutlineColor = new(0.08f, 0.1f, 0.18f, 1f);

    /// <summary>Width of the outline round a panel's number, world units.</summary>
    public const float LabelOutlineWidth = 0.045f;

    /// <summary>Copies of the number drawn round it make its outline: eight directions, evenly spaced.</summary>
    private const int LabelOutlineCopies = 8;

    /// <summary>Builds a goal under <paramref name="parent"/> (or as a root) with one panel per number.</summary>
    /// <param name="roadWidth">Width of the goal's road, world units.</param>
    public static Goal Build(Scene scene, Node? parent, int[] numbers, float roadWidth = DefaultRoadWidth)
    {
        var root = scene.CreateNode("Goal", parent);
        root.SetActive(false);
        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(roadWidth + AreaMargin, 4f, AreaDepth);
        area.Center = new Vector3(0f, 1.5f, AreaDepth * 0.5f);

        var length = FirstPanelDistance + PanelSpacing * numbers.Length + 6f;
        var groundNode = scene.CreateNode("Ground", root);
        groundNode.LocalPosition = new Vector3(0f, 0f, length / 2f);
        groundNode.LocalScale = new Vector3(roadWidth, 0.5f, length);
        var ground = RunnerPieces.BuildGround(groundNode);

        var panels = new GoalPanel[numbers.Length];
        var boardMesh = RoundedBoxMesh.Create(BoardSize, 0.04f);
        for (var i = 0; i < numbers.Length; i++)
            panels[i] = BuildPanel(scene, root, i, numbers[i], boardMesh);

        var goal = root.AddComponent<Goal>();
        goal.Setup(panels, ColorGradient.Rainbow(), ground);
        root.SetActive(true);
        return goal;
    }

    private static GoalPanel BuildPanel(Scene scene, Node goal, int index, int number, Mesh boardMesh)
    {
        var node = scene.CreateNode("Panel" + index, goal);
        node.LocalPosition = new Vector3(0f, 0f, FirstPanelDistance + PanelSpacing * index);
        // NOTE: the runner covers more than a board's thickness per physics step in the goal, so each trigger
        // reaches TriggerDepth in front of its board's back face; the gap left to the next panel's trigger is
        // wider than the runner's collider, so one step never overlaps two panels.
        var collider = node.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        (collider.Center, collider.Size) = PanelTrigger;

        var board = scene.CreateNode("Board", node);
        board.LocalPosition = new Vector3(0f, BoardSize.Y / 2f, 0f);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.Mesh = boardMesh;
        // A little glow keeps the rainbow vivid on the boards' faces, which are turned away from the sun.
        renderer.SharedMaterial = new Material("Panel", Color4.White) { Glossiness = 0.6f, Emission = 0.35f };

        // A soft drop shadow under the number. It hangs on the board, which shows and hides with the label and
        // comes first in the scene, so the shadow is drawn before the number (labels do not write depth).
        var shadowNode = scene.CreateNode("LabelShadow", board);
        shadowNode.LocalPosition = new Vector3(0.035f, -0.05f, -BoardSize.Z / 2f - 0.01f);
        var shadow = shadowNode.AddComponent<TextLabel>();
        shadow.FontSize = LabelSize;
        shadow.Color = LabelShadowColor;
        shadow.Text = number.ToString(CultureInfo.InvariantCulture);

        // The outline: dark copies of the number shifted round it, drawn after the shadow and before the number.
        for (var i = 0; i < LabelOutlineCopies; i++)
        {
            var angle = i * MathF.Tau / LabelOutlineCopies;
            var outlineNode = scene.CreateNode("LabelOutline" + i, board);
            outlineNode.LocalPosition = new Vector3(MathF.Cos(angle) * LabelOutlineWidth, MathF.Sin(angle) * LabelOutlineWidth, -BoardSize.Z / 2f - 0.015f);
            var outline = outlineNode.AddComponent<TextLabel>();
            outline.FontSize = LabelSize;
            outline.Color = LabelOutlineColor;
            outline.Text = shadow.Text;
        }

        var labelNode = scene.CreateNode("Label", node);
        labelNode.LocalPosition = new Vector3(0f, BoardSize.Y / 2f, -BoardSize.Z / 2f - 0.02f);
        var label = labelNode.AddComponent<TextLabel>();
        label.FontSize = LabelSize;
        label.Color = Color4.White;

        var panel = node.AddComponent<GoalPanel>();
        panel.Setup(renderer, label, collider, number);
        return panel;
    }
}
