using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// Small builders of the game's interface pieces: rounded panels, labels and text buttons. Sizes are in
/// the canvas's reference pixels (1080 × 1920).
/// </summary>
public static class InterfaceParts
{
    /// <summary>Dark navy of outlines and panel text.</summary>
    public static readonly Color4 Ink = new(0.08f, 0.1f, 0.18f);

    /// <summary>
    /// The scene's one white rounded rectangle, sliced into any size and tinted by each image. Each scene has
    /// its own: a renderer hangs its texture on the sprite's.
    /// </summary>
    public static Sprite Rounded(Scene scene) => scene.Services.GetOrAdd(static () => new RoundedSprite()).Sprite;

    /// <summary>A node with a rect anchored at <paramref name="anchor"/>, pivot <paramref name="pivot"/>, at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static RectTransform Rect(Scene scene, string name, Node parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var node = scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.SetAnchor(anchor);
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rounded panel of <paramref name="color"/>; it takes no pointer events unless <paramref name="blocks"/>.</summary>
    public static Image Panel(Scene scene, string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, Color4 color, bool blocks = false)
    {
        var rect = Rect(scene, name, parent, anchor, new Vector2(0.5f, 0.5f), position, size);
        var image = rect.Node.AddComponent<Image>();
        image.Sprite = Rounded(scene);
        image.Color = color;
        image.RaycastTarget = blocks;
        return image;
    }

    /// <summary>A text filling its parent's rect.</summary>
    public static UiText FillText(Scene scene, string name, Node parent, string text, float size, Color4 color, float outline = 0f)
    {
        var node = scene.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Stretch();
        var label = node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.OutlineWidth = outline;
        return label;
    }

    /// <summary>A rounded button with a centred label; the label is returned for its text to change.</summary>
    public static (Button Button, UiText Label) TextButton(Scene scene, string name, Node parent, Vector2 position, Vector2 size, string text, Color4 color)
    {
        var image = Panel(scene, name, parent, new Vector2(0.5f, 0.5f), position, size, color, blocks: true);
        var button = image.Node.AddComponent<Button>();
        var label = FillText(scene, "Label", image.Node, text, size.Y * 0.42f, Color4.White, outline: 4f);
        label.OutlineColor = Ink;
        return (button, label);
    }

    private sealed class RoundedSprite
    {
        public readonly Sprite Sprite = Sprite.RoundedRectangle("UiRounded", 64, 24);
    }
}
