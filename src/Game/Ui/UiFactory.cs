using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Ui;

/// <summary>Small builders for the interface elements that overlays and dialogs are made of, in canvas units.</summary>
public static class UiFactory
{
    /// <summary>A canvas over the whole screen at the game's reference resolution (1080 × 1920).</summary>
    public static Node Canvas(Scene scene, string name, int sortOrder, Node? parent = null)
    {
        var node = scene.CreateNode(name, parent);
        node.AddComponent<Canvas>().SortOrder = sortOrder;
        node.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    /// <summary>A node stretched over its parent.</summary>
    public static Node Stretched(Node parent, string name)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    /// <summary>A node of a fixed size whose pivot sits at <paramref name="anchor"/> of the parent plus <paramref name="offset"/>.</summary>
    public static Node Placed(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var node = parent.Scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.SetAnchor(anchor);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return node;
    }

    /// <summary>A plain coloured rectangle on <paramref name="node"/>; it lets pointer events through unless <paramref name="blocksPointer"/>.</summary>
    public static Image Panel(Node node, Color4 color, bool blocksPointer = false)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    /// <summary>A text label on <paramref name="node"/>.</summary>
    public static UiText Text(Node node, string text, float fontSize, Color4 color, float outline = 0f)
    {
        var label = node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.OutlineWidth = outline;
        return label;
    }

    /// <summary>A button with a coloured face and a centred caption, placed like <see cref="Placed"/>.</summary>
    public static Button Button(Node parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color4 face, Color4 captionColor, float fontSize)
    {
        var node = Placed(parent, name, anchor, offset, size);
        Panel(node, face, blocksPointer: true);
        var button = node.AddComponent<Button>();
        var label = Stretched(node, "Caption");
        Text(label, caption, fontSize, captionColor);
        return button;
    }
}
