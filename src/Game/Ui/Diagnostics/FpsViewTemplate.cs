using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Ui;

/// <summary>
/// The frame-rate overlay's template: three outlined lines at the top left, under the level label's
/// row, 44 canvas units high (22 pixels at 540 × 960). It takes no pointer events.
/// </summary>
public static class FpsViewTemplate
{
    public static Template Create() => new("FpsView", Build);

    private static void Build(Node root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SetAnchor(new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(30f, -230f);
        rect.SizeDelta = new Vector2(640f, 170f);
        var text = root.AddComponent<UiText>();
        text.FontSize = 44f;
        text.Alignment = TextAnchor.UpperLeft;
        text.OutlineWidth = 4f;
        text.Color = new Engine.Rendering.Color4(0.75f, 1f, 0.7f);
        text.Enabled = false;
        root.AddComponent<FpsView>().text = text;
    }
}
