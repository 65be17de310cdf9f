using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui.Screens;

/// <summary>
/// Keeps its node's rectangle inside the screen's safe area (the part not covered by notches and
/// rounded corners) by setting the anchors to the safe area's edges as fractions of the screen. It
/// follows every change on the frame it happens and costs one comparison per frame otherwise.
/// </summary>
public sealed class SafeArea : Component
{
    private RectTransform? _rectTransform;
    private PixelRect _lastSafeArea;

    /// <summary>The safe area applied last (all zero before the first frame).</summary>
    public PixelRect LastSafeArea => _lastSafeArea;

    /// <summary>How many times a new safe area has been applied.</summary>
    public int Applications { get; private set; }

    protected override void Awake() => _rectTransform = Node.GetComponent<RectTransform>();

    protected override void Update()
    {
        var safe = Scene.Screen.SafeArea;
        if (safe == _lastSafeArea)
            return;
        _lastSafeArea = safe;
        Applications++;
        var width = Scene.Screen.Width;
        var height = Scene.Screen.Height;
        if (_rectTransform is null || width <= 0 || height <= 0)
            return;
        _rectTransform.AnchorMin = new Vector2(safe.X / width, safe.Y / height);
        _rectTransform.AnchorMax = new Vector2((safe.X + safe.Width) / width, (safe.Y + safe.Height) / height);
    }
}
