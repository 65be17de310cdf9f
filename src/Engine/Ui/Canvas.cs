using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>
/// The root of a user interface drawn over the whole screen. Its node's subtree holds the elements;
/// children draw after (on top of) their parents and later siblings on top of earlier ones. A
/// <see cref="CanvasScaler"/> on the same node sets the scale; without one a canvas unit is a pixel.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in increasing order; the highest is on top and gets pointer events first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor(ScreenInfo screen)
    {
        var scaler = Node.GetComponent<CanvasScaler>();
        return scaler is null || !scaler.Enabled ? 1f : scaler.ScaleFactor(screen.Width, screen.Height);
    }

    /// <summary>The canvas's own rectangle in canvas units: the screen divided by the scale factor.</summary>
    public PixelRect RootRect(ScreenInfo screen)
    {
        var scale = ScaleFactor(screen);
        return new PixelRect(0, 0, screen.Width / scale, screen.Height / scale);
    }
}
