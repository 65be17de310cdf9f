using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>One visible interface element as laid out for the current screen: its graphic and where it lands in pixels.</summary>
public readonly struct UiElement
{
    public UiElement(Graphic graphic, PixelRect screenRect, Vector2 scale, int canvasOrder, float rotation = 0f, Vector2 rotationPivot = default)
    {
        Graphic = graphic;
        // A negative scale mirrors the element: the rectangle stays positive and the flip is kept apart.
        FlipX = screenRect.Width < 0;
        FlipY = screenRect.Height < 0;
        ScreenRect = new PixelRect(
            FlipX ? screenRect.X + screenRect.Width : screenRect.X,
            FlipY ? screenRect.Y + screenRect.Height : screenRect.Y,
            MathF.Abs(screenRect.Width), MathF.Abs(screenRect.Height));
        Scale = Vector2.Abs(scale);
        CanvasOrder = canvasOrder;
        Rotation = rotation;
        RotationPivot = rotationPivot;
    }

    public Graphic Graphic { get; }

    public Node Node => Graphic.Node;

    /// <summary>The rectangle in screen pixels, origin at the bottom left.</summary>
    public PixelRect ScreenRect { get; }

    /// <summary>Screen pixels per canvas unit along x and y (canvas scale times the nodes' scales).</summary>
    public Vector2 Scale { get; }

    /// <summary>True when the element is drawn mirrored left to right (a negative x scale).</summary>
    public bool FlipX { get; }

    /// <summary>True when the element is drawn mirrored top to bottom (a negative y scale).</summary>
    public bool FlipY { get; }

    /// <summary>Rotation of the element's own node about the screen normal, degrees counter-clockwise; drawing only, hit tests ignore it.</summary>
    public float Rotation { get; }

    /// <summary>The point the element rotates about (its node's pivot), screen pixels.</summary>
    public Vector2 RotationPivot { get; }

    /// <summary>Sort order of the element's canvas.</summary>
    public int CanvasOrder { get; }

    public bool Contains(Vector2 point) =>
        point.X >= ScreenRect.X && point.X <= ScreenRect.X + ScreenRect.Width &&
        point.Y >= ScreenRect.Y && point.Y <= ScreenRect.Y + ScreenRect.Height;
}
