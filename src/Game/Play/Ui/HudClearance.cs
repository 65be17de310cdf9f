using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// Tells the camera rig how much of the screen the play interface covers: the band of the top row (pause
/// button, level label and bar, vibration switch) and the banner's band at the bottom, each with the safe
/// area's inset. The rig frames the road ahead between them, so nothing the runner meets next is hidden.
/// It follows the screen size and the safe area on the frame they change.
/// </summary>
public sealed class HudClearance : Component
{
    /// <summary>Bottom edge of the top row of the play interface, reference pixels down from the safe area's top.</summary>
    public const float TopBand = ScreenBands.Top;

    /// <summary>Height kept for the banner at the bottom, reference pixels (the drawn banner's height).</summary>
    public const float BottomBand = ScreenBands.Bottom;

    private CameraManager? _camera;
    private Canvas? _canvas;
    private int _width = -1;
    private int _height = -1;
    private Engine.Platform.PixelRect _safe;

    /// <summary>The rig to inform and the canvas whose scale turns reference pixels into screen pixels.</summary>
    public void Setup(CameraManager camera, Canvas canvas)
    {
        _camera = camera;
        _canvas = canvas;
        Apply();
    }

    /// <summary>
    /// Shares of a <paramref name="height"/>-pixel screen covered at the top and the bottom, for a canvas
    /// <paramref name="scale"/> (screen pixels per reference pixel) and the safe area's top and bottom insets in pixels.
    /// </summary>
    public static (float Top, float Bottom) Margins(float height, float scale, float safeTop, float safeBottom)
    {
        if (!(height > 0f) || !float.IsFinite(scale))
            return (0f, 0f);
        return ((safeTop + TopBand * scale) / height, (safeBottom + BottomBand * scale) / height);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var screen = Scene.Screen;
        if (screen.Width == _width && screen.Height == _height && screen.SafeArea == _safe)
            return;
        Apply();
    }

    private void Apply()
    {
        if (_camera is null || _canvas is null)
            return;
        var screen = Scene.Screen;
        _width = screen.Width;
        _height = screen.Height;
        _safe = screen.SafeArea;
        var safeTop = screen.Height - (_safe.Y + _safe.Height);
        var (top, bottom) = Margins(screen.Height, _canvas.ScaleFactor(screen), MathF.Max(0f, safeTop), MathF.Max(0f, _safe.Y));
        _camera.SetViewMargins(top, bottom);
    }
}
