/*
 * Checks the interface layout arithmetic, from the canvas scale factor to the final pixel
 * rectangles. The first test asks CanvasScaler directly for given screen sizes. The second builds
 * a small node tree, lets UiTree collect it and compares the rectangles, whose y runs upwards from
 * the bottom of the screen.
 */
using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Engine.Tests.Ui;

/// <summary>Canvas scaling and rectangle layout.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Match 0 follows the width ratio and 1 the height ratio, as in 1800 / 1920 = 0.9375. Between
    /// them the blend is geometric: ratios 2 and 1 at 0.5 give √2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1800, 0f, 1f)]
    [InlineData(1080, 1800, 1f, 0.9375f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void CanvasScalerFitsTheReferenceResolution(int width, int height, float match, float expected)
    {
        var scene = new Scene();
        var scaler = scene.CreateNode("Canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, scaler.ScaleFactor(width, height), 4);
    }

    [Fact]
    public void ElementsLandWhereAnchorsPivotsScalesAndTheCanvasScalePutThem()
    {
        var scene = new Scene();
        scene.Screen.Resize(540, 960);
        var canvas = scene.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        // A bar at the top centre, 600 × 100 canvas units, its pivot at its top edge, 50 units down.
        var bar = scene.CreateNode("Bar", canvas);
        var rect = bar.AddComponent<RectTransform>();
        rect.SetAnchor(new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -50);
        rect.SizeDelta = new Vector2(600, 100);
        bar.AddComponent<Image>();
        // A fill anchored to the bar's left edge, stretched over its height, 150 units wide and scaled by 2 about its pivot.
        var fill = scene.CreateNode("Fill", bar);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.AnchorMin = new Vector2(0, 0);
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = new Vector2(150, 0);
        fill.LocalScale = new Vector3(2, 1, 1);
        fill.AddComponent<Image>();
        var tree = new UiTree();

        tree.Collect(scene, scene.Screen);

        // At scale 0.5 the canvas is 1080 × 1920 units. The bar spans x 240 to 840 and y 1770 to
        // 1870, which halves to (120, 885, 300, 50).
        Assert.Equal(new PixelRect(120, 885, 300, 50), tree.Elements[0].ScreenRect);
        // The left pivot holds x while the scale doubles 150 units to 300, or 150 pixels.
        Assert.Equal(new PixelRect(120, 885, 150, 50), tree.Elements[1].ScreenRect);
        // Both anchors share one x, so the parent's 600 adds nothing, and the node's scale is not
        // included.
        Assert.Equal(150f, fillRect.Width(600f));
    }
}
