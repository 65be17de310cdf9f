using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// "Drag to steer": on the first levels, until the player's first drag, a hand slides left and right over
/// the lower screen with the words under it (the words alone while the touch cursor shows its own hand).
/// The first drag anywhere hides it for the rest of the run; it hides while play is held (pause, menu,
/// dialog). It only watches the pointer events; the level starts and runs as it always does.
/// </summary>
public sealed class DragHint : Component
{
    /// <summary>Levels (by stored index) that show the hint: 0 up to this, exclusive.</summary>
    public const int HintLevels = 3;

    /// <summary>Half the hand's travel, reference pixels.</summary>
    public const float Travel = 220f;

    /// <summary>Seconds of one slide there and back.</summary>
    public const float Period = 1.6f;

    private ILevelFlowView? _flow;
    private Node? _hint;
    private RectTransform? _hand;
    private bool _dragged;
    private Action<string, Node, PointerEventData>? _onEvent;

    /// <summary>True once the player has dragged in this run.</summary>
    public bool Dragged => _dragged;

    /// <summary>True while the hint shows.</summary>
    public bool Showing => _hint is { ActiveSelf: true };

    /// <summary>Builds the hint (hidden) under <paramref name="canvas"/>; <paramref name="handSprite"/> replaces the drawn hand when given.</summary>
    public static DragHint Build(Scene scene, Node canvas, Sprite? handSprite = null)
    {
        var holder = scene.CreateNode("DragHint", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var hint = holder.AddComponent<DragHint>();

        var group = InterfaceParts.Rect(scene, "Hint", holder, new Vector2(0.5f, 0.17f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 400f));
        var words = InterfaceParts.Rect(scene, "Words", group.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(800f, 110f));
        var text = words.Node.AddComponent<UiText>();
        text.Text = "Drag to steer";
        text.FontSize = 84f;
        text.OutlineWidth = 6f;
        text.OutlineColor = InterfaceParts.Ink;

        var hand = InterfaceParts.Rect(scene, "Hand", group.Node, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(240f, 260f));
        var image = hand.Node.AddComponent<Image>();
        image.Sprite = handSprite ?? HandIcon.Create();
        image.Sliced = false;
        image.RaycastTarget = false;

        hint._hint = group.Node;
        hint._hand = hand;
        group.Node.SetActive(false);
        return hint;
    }

    /// <summary>
    /// The touch cursor's overlay: while it is switched on, the hint's own hand stays hidden (the words still
    /// show), so one hand, the cursor's, follows the finger instead of two hands over the runner.
    /// </summary>
    public Node? CursorOverlay { get; set; }

    /// <summary>True while the hint's hand shows.</summary>
    public bool ShowsHand => Showing && _hand is { Node.ActiveSelf: true };

    /// <summary>The pause panel: the hint hides while it is open, so nothing moves under its shade.</summary>
    public PausePanel? Pause { get; set; }

    /// <summary>The level flow whose level index decides whether the hint shows.</summary>
    public ILevelFlowView? Flow
    {
        get => _flow;
        set => _flow = value;
    }

    /// <summary>The hand's x offset at <paramref name="seconds"/> of real time: a sine of <see cref="Travel"/> and <see cref="Period"/>.</summary>
    public static float HandOffset(float seconds) => Travel * MathF.Sin(seconds * (2f * MathF.PI / Period));

    /// <inheritdoc />
    protected override void Awake()
    {
        _onEvent = (name, _, _) =>
        {
            if (name is "beginDrag" or "drag")
                _dragged = true;
        };
        UiEventSystem.Of(Scene).EventDelivered += _onEvent;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_onEvent is not null)
            UiEventSystem.Of(Scene).EventDelivered -= _onEvent;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_hint is null || _hand is null)
            return;
        var show = !_dragged && _flow is not null && _flow.LevelIndex < HintLevels && !_flow.IsGameOver
            && Pause is not { IsOpen: true } && Clock.EffectiveTimeScale > 0f;
        if (show != _hint.ActiveSelf)
            _hint.SetActive(show);
        if (!show)
            return;
        var hand = CursorOverlay is not { ActiveInHierarchy: true };
        if (hand != _hand.Node.ActiveSelf)
            _hand.Node.SetActive(hand);
        _hand.AnchoredPosition = new Vector2(HandOffset(Clock.UnscaledTime), 0f);
    }
}
