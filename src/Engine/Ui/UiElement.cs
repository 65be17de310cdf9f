using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>One visible interface element as laid out for the current screen: its graphic and where it lands in pixels.</summary>
public readonly struct UiElement
{
    public UiElement(Graphic graphic, PixelRect screenRect, Vector2 scale, int canvasOrder)
    {
        Graphic = graphic;
        ScreenRect = screenRect;
        Scale = scale;
        CanvasOrder = canvasOrder;
    }

    public Graphic Graphic { get; }

    public Node Node => Graphic.Node;

    /// <summary>The rectangle in screen pixels, origin at the bottom left.</summary>
    public PixelRect ScreenRect { get; }

    /// <summary>Screen pixels per canvas unit along x and y (canvas scale times the nodes' scales).</summary>
    public Vector2 Scale { get; }

    /// <summary>Sort order of the element's canvas.</summary>
    public int CanvasOrder { get; }

    public bool Contains(Vector2 point) =>
        point.X >= ScreenRect.X && point.X <= ScreenRect.X + ScreenRect.Width &&
        point.Y >= ScreenRect.Y && point.Y <= ScreenRect.Y + ScreenRect.Height;
}
