using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// Tells the player why an attempt failed, in the failure wait before the replay: "Too big!", "Worn down
/// to 0" or "Fell off!" pops in over the road. It watches the level flow and the runner and hides once the
/// next attempt's runner exists; it changes nothing in play.
/// </summary>
public sealed class FailureCaption : Component
{
    /// <summary>Seconds of the pop-in.</summary>
    public const float PopSeconds = 0.16f;

    private ILevelFlowView? _flow;
    private UiText? _text;
    private Node? _label;
    private Player? _shownFor;

    /// <summary>The words for <paramref name="cause"/>; empty for none.</summary>
    public static string Words(FailureCause cause) => cause switch
    {
        FailureCause.TooBig => "Too big!",
        FailureCause.WornDown => "Worn down to 0",
        FailureCause.FellOff => "Fell off!",
        _ => string.Empty,
    };

    /// <summary>The caption now shown, or empty.</summary>
    public string Shown => _label is { ActiveSelf: true } && _text is not null ? _text.Text : string.Empty;

    /// <summary>Builds the caption (hidden) under <paramref name="canvas"/> and the component that shows it.</summary>
    public static FailureCaption Build(Scene scene, Node canvas)
    {
        var holder = scene.CreateNode("FailureCaption", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var rect = InterfaceParts.Rect(scene, "CaptionLabel", holder, new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 190f));
        var text = rect.Node.AddComponent<UiText>();
        text.FontSize = 130f;
        text.OutlineWidth = 9f;
        text.Color = new Color4(1f, 0.36f, 0.32f);
        text.OutlineColor = InterfaceParts.Ink;
        rect.Node.SetActive(false);
        var caption = holder.AddComponent<FailureCaption>();
        caption._text = text;
        caption._label = rect.Node;
        return caption;
    }

    /// <summary>The level flow whose attempts the caption follows.</summary>
    public ILevelFlowView? Flow
    {
        get => _flow;
        set => _flow = value;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_label is null || _text is null)
            return;
        var player = _flow?.CurrentPlayer;
        var failed = _flow is { IsGameOver: true } && player is { IsDestroyed: false } && player.FailureCause != FailureCause.None;
        if (!failed)
        {
            if (_label.ActiveSelf)
                _label.SetActive(false);
            _shownFor = null;
            return;
        }
        if (ReferenceEquals(_shownFor, player))
            return;
        _shownFor = player;
        _text.Text = Words(player!.FailureCause);
        _label.SetActive(true);
        _label.LocalScale = new Vector3(0.3f);
        _label.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack);
    }
}
