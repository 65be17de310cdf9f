using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Ui;

/// <summary>
/// Builds the plain interface pieces of the makers' screens: rectangles, labels, rounded panels, text
/// buttons and on/off switches, in canvas units of a 1080 × 1920 reference screen.
/// </summary>
public static class UiFactory
{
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
