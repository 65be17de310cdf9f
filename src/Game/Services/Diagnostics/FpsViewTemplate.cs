using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The frame-rate overlay's template: three outlined lines at the bottom left, below the debug menu's
/// panel and clear of the level label, 44 canvas units high (22 pixels at 540 × 960). It takes no
/// pointer events, so steering under it works as anywhere else.
/// </summary>
public static class FpsViewTemplate
{
    public static Template Create() => new("FpsView", Build);

    private static void Build(Node root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        // Above the banner's band, which would cover it.
        rect.AnchoredPosition = new Vector2(30f, ScreenBands.Bottom + 16f);
        rect.SizeDelta = new Vector2(640f, 140f);
        var text = root.AddComponent<UiText>();
        text.FontSize = 44f;
        text.Alignment = TextAnchor.LowerLeft;
        text.OutlineWidth = 4f;
        text.Color = new Engine.Rendering.Color4(0.75f, 1f, 0.7f);
        text.Enabled = false;
        root.AddComponent<FpsView>().text = text;
    }
}
