using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Showcase;

/// <summary>The title a showcase scene shows at the top of the screen.</summary>
internal static class ShowcaseTitle
{
    /// <summary>Adds a canvas scaled to a 1080 × 1920 reference with <paramref name="text"/> centred at its top.</summary>
    public static void Build(Scene scene, string text)
    {
        var root = scene.CreateNode("Canvas");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;
        var title = scene.CreateNode("Title", root).AddComponent<RectTransform>();
        title.SetAnchor(new Vector2(0.5f, 1f));
        title.Pivot = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -40f);
        title.SizeDelta = new Vector2(1000f, 120f);
        var label = title.Node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 84f;
        label.OutlineWidth = 6f;
    }
}
