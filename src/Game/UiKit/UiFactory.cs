using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.UiKit;

/// <summary>
/// Small builders for the interface elements that overlays, dialogs and the makers' screens are made
/// of, in canvas units of the 1080 × 1920 reference: canvases, rectangles, labels, panels (plain or
/// rounded), buttons and on/off switches.
/// </summary>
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

    /// <summary>Corner radius of panels and buttons, texture pixels (and canvas units at border scale 1).</summary>
    public const int CornerRadius = 28;

    public static readonly Color4 PanelColor = new(0.09f, 0.12f, 0.22f, 0.94f);
    public static readonly Color4 ButtonColor = new(0.26f, 0.52f, 0.95f);
    public static readonly Color4 QuietButtonColor = new(0.32f, 0.37f, 0.5f);
    public static readonly Color4 SwitchOnColor = new(0.25f, 0.78f, 0.42f);
    public static readonly Color4 SwitchOffColor = new(0.42f, 0.45f, 0.54f);

    /// <summary>A white rounded rectangle that slices into any size; one per call, so scenes share nothing.</summary>
    public static Sprite RoundedSprite() => Sprite.RoundedRectangle("Rounded", CornerRadius * 2 + 4, CornerRadius);

    /// <summary>A child node with a rectangle anchored at <paramref name="anchor"/> (pivot there too).</summary>
    public static RectTransform Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = parent.Scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.SetAnchor(anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A child node stretched over its parent with <paramref name="margin"/> canvas units on every side.</summary>
    public static RectTransform Stretch(Node parent, string name, float margin = 0f)
    {
        var node = parent.Scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.Stretch();
        rect.SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return rect;
    }

    /// <summary>A text label filling <paramref name="rect"/>.</summary>
    public static UiText Label(RectTransform rect, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = rect.Node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded panel image filling <paramref name="rect"/>; it takes pointer events, so nothing below gets them.</summary>
    public static Image Panel(RectTransform rect, Sprite rounded, Color4 color)
    {
        var image = rect.Node.AddComponent<Image>();
        image.Sprite = rounded;
        image.Color = color;
        return image;
    }

    /// <summary>A rounded button with a centred caption; returns the button and its caption.</summary>
    public static (Button Button, UiText Caption) TextButton(RectTransform rect, Sprite rounded, string caption, float fontSize, Color4 color)
    {
        Panel(rect, rounded, color);
        var button = rect.Node.AddComponent<Button>();
        var text = Label(Stretch(rect.Node, "Caption"), caption, fontSize, TextAnchor.MiddleCenter);
        return (button, text);
    }

    /// <summary>An on/off switch: a rounded track, green with the knob at the right when on, grey with it at the left when off.</summary>
    public static Toggle Switch(RectTransform rect, Sprite rounded)
    {
        var toggle = rect.Node.AddComponent<Toggle>();
        var size = rect.SizeDelta;
        var knob = size.Y - 20f;
        toggle.OnGraphic = Face(rect.Node, "On", rounded, SwitchOnColor, new Vector2(1f, 0.5f), knob);
        toggle.OffGraphic = Face(rect.Node, "Off", rounded, SwitchOffColor, new Vector2(0f, 0.5f), knob);
        return toggle;
    }

    private static Image Face(Node parent, string name, Sprite rounded, Color4 color, Vector2 knobAnchor, float knob)
    {
        var track = Stretch(parent, name);
        var image = Panel(track, rounded, color);
        image.RaycastTarget = false;
        var dot = Rect(track.Node, "Knob", knobAnchor, new Vector2(knobAnchor.X > 0.5f ? -10f : 10f, 0f), new Vector2(knob, knob));
        var dotImage = Panel(dot, rounded, Color4.White);
        dotImage.RaycastTarget = false;
        return image;
    }
}
