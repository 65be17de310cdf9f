using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>
/// Lays out every active canvas of a scene for a screen and lists its graphics in drawing order
/// (canvases by sort order, then parents before children, earlier siblings first). Reuses its lists.
/// </summary>
public sealed class UiTree
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();

    /// <summary>The elements of the last <see cref="Collect"/>, bottom-most first.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    public void Collect(Scene scene, ScreenInfo screen)
    {
        _elements.Clear();
        _canvases.Clear();
        scene.FindComponents(_canvases);
        // Insertion sort keeps creation order among equal sort orders, and allocates nothing.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // A canvas nested in another canvas's subtree is drawn as part of that one.
            if (canvas.Node.Parent?.GetComponentInParent<Canvas>() is not null)
                continue;
            var scale = canvas.ScaleFactor(screen);
            var root = canvas.RootRect(screen);
            AddGraphics(canvas.Node, root, new Vector2(scale), Vector2.Zero, canvas.SortOrder, 0f, Vector2.Zero);
            for (var k = 0; k < canvas.Node.ChildCount; k++)
                Visit(canvas.Node.GetChild(k), root, new Vector2(scale), Vector2.Zero, canvas.SortOrder);
        }
    }

    /// <summary>The top-most element under <paramref name="point"/> (screen pixels) that takes pointer events, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Graphic.RaycastTarget && e.Contains(point))
                return e.Graphic;
        }
        return null;
    }

    private void Visit(Node node, PixelRect parentRect, Vector2 scale, Vector2 offset, int order)
    {
        if (!node.ActiveInHierarchy)
            return;
        var rect = parentRect;
        var childScale = scale;
        var childOffset = offset;
        var rotation = 0f;
        var rotationPivot = Vector2.Zero;
        var rt = node.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rect = rt.Layout(parentRect, out var pivot);
            var s = new Vector2(node.LocalScale.X, node.LocalScale.Y);
            // Local points x map to the parent's space as pivot + (x − pivot) · s.
            childOffset = offset + scale * pivot * (Vector2.One - s);
            childScale = scale * s;
            // NOTE: a node's rotation turns its own graphics about its pivot; its children are laid out unrotated.
            rotation = node.LocalRotation == Quaternion.Identity ? 0f : node.LocalEulerAngles.Z;
            rotationPivot = pivot * scale + offset;
        }
        AddGraphics(node, rect, childScale, childOffset, order, rotation, rotationPivot);
        for (var i = 0; i < node.ChildCount; i++)
            Visit(node.GetChild(i), rect, childScale, childOffset, order);
    }

    private void AddGraphics(Node node, PixelRect rect, Vector2 scale, Vector2 offset, int order, float rotation, Vector2 rotationPivot)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled)
                continue;
            var screen = new PixelRect(rect.X * scale.X + offset.X, rect.Y * scale.Y + offset.Y, rect.Width * scale.X, rect.Height * scale.Y);
            _elements.Add(new UiElement(g, screen, scale, order, rotation, rotationPivot));
        }
    }
}
