using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>
/// The rectangle of a user-interface element, in canvas units (y up, origin at the bottom left of the
/// parent's rectangle). Its anchors are fractions of the parent's rectangle; with equal anchors the
/// element has <see cref="SizeDelta"/> as its size and its pivot sits at the anchor plus
/// <see cref="AnchoredPosition"/>; with spread anchors it stretches and <see cref="SizeDelta"/> is added
/// to the anchored span. The node's local position adds an offset and its local scale scales the
/// rectangle about the pivot, so move and scale tweens of nodes work on interface elements too.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors, in canvas units (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point of the parent.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Stretches over the whole parent rectangle with no margins.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's width in canvas units inside a parent of the given width (anchors applied).</summary>
    public float Width(float parentWidth) => (AnchorMax.X - AnchorMin.X) * parentWidth + SizeDelta.X;

    /// <summary>Sets the element's width in canvas units, keeping its anchors, inside a parent of the given width.</summary>
    public void SetWidth(float width, float parentWidth) =>
        SizeDelta = new Vector2(width - (AnchorMax.X - AnchorMin.X) * parentWidth, SizeDelta.Y);

    /// <summary>The rectangle inside <paramref name="parent"/> (same units), before the node's scale.</summary>
    public PixelRect Layout(PixelRect parent, out Vector2 pivotPoint)
    {
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + SizeDelta;
        var anchorPoint = min + (max - min) * Pivot;
        var local = Node.LocalPosition;
        pivotPoint = anchorPoint + AnchoredPosition + new Vector2(local.X, local.Y);
        return new PixelRect(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
    }
}
