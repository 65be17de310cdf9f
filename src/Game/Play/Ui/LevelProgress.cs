using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The level label's backing and the thin bar under it that fills with the distance run over the goal
/// distance. The backing keeps "Level N" readable over far numbers and the goal's first panel. It reads
/// the runner and the goal each frame and changes nothing in play.
/// </summary>
public sealed class LevelProgress : Component
{
    /// <summary>Width of the bar's track, reference pixels.</summary>
    public const float TrackWidth = 440f;

    private ILevelFlowView? _flow;
    private RectTransform? _fill;
    private float _shown = -1f;

    /// <summary>The bar's fill, 0 to 1, as last drawn.</summary>
    public float Progress => MathF.Max(0f, _shown);

    /// <summary>
    /// Builds the backing and the bar for a level label anchored at the top centre at <paramref name="position"/>
    /// with <paramref name="size"/>, and the component on the backing that fills the bar. Build it before the
    /// label, so the label draws over it.
    /// </summary>
    public static LevelProgress Build(Scene scene, Node canvas, Vector2 position, Vector2 size, ILevelFlowView? flow = null)
    {
        var backing = InterfaceParts.Rect(scene, "LevelBacking", canvas, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            position + new Vector2(0f, 6f), new Vector2(size.X * 0.78f, size.Y + 44f));
        var image = backing.Node.AddComponent<Image>();
        image.Sprite = InterfaceParts.Rounded(scene);
        image.Color = new Color4(0.08f, 0.12f, 0.26f, 0.42f);
        image.RaycastTarget = false;

        var track = InterfaceParts.Rect(scene, "ProgressTrack", backing.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(0f, 14f), new Vector2(TrackWidth, 16f));
        var trackImage = track.Node.AddComponent<Image>();
        trackImage.Sprite = InterfaceParts.Rounded(scene);
        trackImage.Color = new Color4(1f, 1f, 1f, 0.35f);
        trackImage.RaycastTarget = false;
        trackImage.BorderScale = 0.3f;

        var fill = InterfaceParts.Rect(scene, "ProgressFill", track.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f),
            Vector2.Zero, new Vector2(0f, 16f));
        var fillImage = fill.Node.AddComponent<Image>();
        fillImage.Sprite = InterfaceParts.Rounded(scene);
        fillImage.Color = new Color4(1f, 0.84f, 0.22f);
        fillImage.RaycastTarget = false;
        fillImage.BorderScale = 0.3f;

        var progress = backing.Node.AddComponent<LevelProgress>();
        progress._fill = fill;
        progress._flow = flow;
        return progress;
    }

    /// <summary>The level flow whose level the bar follows; set once the flow exists.</summary>
    public ILevelFlowView? Flow
    {
        get => _flow;
        set => _flow = value;
    }

    /// <summary>The bar's fill for a runner at <paramref name="runnerZ"/> with the goal at <paramref name="goalZ"/>: 0 to 1.</summary>
    public static float FillFor(float runnerZ, float goalZ) =>
        goalZ > 0f && float.IsFinite(runnerZ) ? Math.Clamp(runnerZ / goalZ, 0f, 1f) : 0f;

    /// <inheritdoc />
    protected override void Update()
    {
        if (_fill is null)
            return;
        var player = _flow?.CurrentPlayer;
        var goal = _flow?.Goal;
        var progress = player is null || goal is null || player.IsDestroyed ? 0f : FillFor(player.Node.Position.Z, goal.Node.Position.Z);
        // A runner stopped by a panel is done: the bar shows the whole road.
        if (player is { CurrentState: Player.State.Stop })
            progress = 1f;
        if (MathF.Abs(progress - _shown) < 0.002f)
            return;
        _shown = progress;
        _fill.SizeDelta = new Vector2(TrackWidth * progress, _fill.SizeDelta.Y);
    }
}
