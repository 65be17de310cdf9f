using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui.Screens;

/// <summary>
/// Builds the loading view on its own canvas over the game: the sky with a few clouds, the title in the
/// numbers' style (white-blue and gold letters with a dark outline) and the gauge, a gold bar in a dark
/// rounded track. Authored for a 1080 × 1890 (4:7) reference screen.
/// </summary>
public static class LoadingViewBuilder
{
    /// <summary>Sort order of the view's canvas: over the game's interface, under the touch cursor.</summary>
    public const int SortOrder = 500;

    /// <summary>Reference resolution, canvas units (4:7).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1890f);

    /// <summary>Width of a full gauge, canvas units.</summary>
    public const float GaugeWidth = 780f;

    /// <summary>Height of the gauge, canvas units (also the width of its sprite: an empty gauge is a round dot).</summary>
    public const int GaugeHeight = 56;

    private static readonly Color4 GaugeColor = new(1f, 0.74f, 0.16f);
    private static readonly Color4 TrackColor = new(0.08f, 0.12f, 0.26f, 0.55f);

    /// <summary>Builds the view as a root node of <paramref name="scene"/>, shown until the game manager hides it on its first frame or after the wait.</summary>
    public static LoadingView Build(Scene scene)
    {
        var root = scene.CreateNode("LoadingView");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<LoadingView>();
        view._canvasScaler = scaler;

        var sky = UiFactory.Stretch(root, "Sky").Node.AddComponent<Image>();
        sky.Sprite = SkySprite(RenderSettings.Of(scene).Sky);
        sky.Sliced = false;
        var cloud = CloudSprite();
        foreach (var (anchor, size) in new[] { (new Vector2(0.18f, 0.86f), 300f), (new Vector2(0.86f, 0.74f), 380f), (new Vector2(0.3f, 0.2f), 340f) })
        {
            var rect = UiFactory.Rect(root, "Cloud", anchor, Vector2.Zero, new Vector2(size, size));
            rect.Pivot = new Vector2(0.5f, 0.5f);
            var image = rect.Node.AddComponent<Image>();
            image.Sprite = cloud;
            image.Sliced = false;
        }

        Title(root, "Running", new Vector2(0f, 170f), 230f, NumberMaterials.RunnerColor);
        Title(root, "Sum", new Vector2(0f, -60f), 270f, NumberMaterials.SpecialColor);

        var rounded = Sprite.RoundedRectangle("Gauge", GaugeHeight, GaugeHeight / 2);
        var track = UiFactory.Rect(root, "GaugeTrack", new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(GaugeWidth + 24f, GaugeHeight + 24f));
        track.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.Panel(track, Sprite.RoundedRectangle("GaugeTrack", GaugeHeight + 24, (GaugeHeight + 24) / 2), TrackColor);
        var gauge = UiFactory.Rect(track.Node, "Gauge", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(GaugeWidth, GaugeHeight));
        view._gauge = UiFactory.Panel(gauge, rounded, GaugeColor);
        var loading = UiFactory.Label(UiFactory.Rect(root, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0f, -440f), new Vector2(800f, 80f)),
            "Loading...", 56f, TextAnchor.MiddleCenter);
        loading.OutlineWidth = 4f;
        return view;
    }

    private static void Title(Node root, string text, Vector2 position, float size, Color4 color)
    {
        var rect = UiFactory.Rect(root, "Title", new Vector2(0.5f, 0.5f), position, new Vector2(1040f, size * 1.1f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var label = UiFactory.Label(rect, text, size, TextAnchor.MiddleCenter);
        label.Color = color;
        label.OutlineWidth = size * 0.045f;
    }

    /// <summary>The game's sky as a narrow vertical gradient, stretched over the screen.</summary>
    private static Sprite SkySprite(SkyGradient sky)
    {
        const int height = 256;
        const int width = 4;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var c = sky.Evaluate(1f - (y + 0.5f) / height);
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(c.R * 255f + 0.5f);
                pixels[i + 1] = (byte)(c.G * 255f + 0.5f);
                pixels[i + 2] = (byte)(c.B * 255f + 0.5f);
                pixels[i + 3] = 255;
            }
        }
        return new Sprite("LoadingSky", new Texture("LoadingSky", width, height, pixels));
    }

    private static Sprite CloudSprite()
    {
        var canvas = new IconCanvas(128);
        static float Cloud(Vector2 p) => MathF.Min(MathF.Min(
            IconCanvas.Circle(p, new Vector2(-0.17f, -0.02f), 0.15f),
            IconCanvas.Circle(p, new Vector2(0.05f, 0.05f), 0.2f)),
            MathF.Min(IconCanvas.Circle(p, new Vector2(0.25f, -0.04f), 0.13f),
                IconCanvas.RoundedRectangle(p, new Vector2(0.03f, -0.1f), new Vector2(0.4f, 0.07f), 0.07f)));
        canvas.Fill(Cloud, new Color4(1f, 1f, 1f, 0.85f));
        return canvas.ToSprite("Cloud");
    }
}
