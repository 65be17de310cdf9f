/*
 * Layers shapes on one canvas, each fill painted over the earlier ones, so the calls must run from
 * the shadow through the disc and rim to the bars.
 */
using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui;

/// <summary>The pause button's face, painted in code like the other round switches: two upright bars.</summary>
public static class PauseIcon
{
    private static readonly Color4 BarColor = new(0.16f, 0.3f, 0.56f);

    public static Sprite Create()
    {
        var canvas = new IconCanvas(VibrationIcons.Size);
        canvas.Fill(p => IconCanvas.Circle(p, new Vector2(0f, -0.012f), 0.47f), new Color4(0.1f, 0.2f, 0.4f, 0.18f));
        canvas.Fill(p => IconCanvas.Circle(p, Vector2.Zero, 0.46f), new Color4(1f, 1f, 1f, 0.92f));
        canvas.Stroke(p => IconCanvas.Circle(p, Vector2.Zero, 0.44f), 0.018f, new Color4(0.62f, 0.74f, 0.92f));
        // Half extents: each bar is 0.09 wide, and centres at ±0.085 put the inner edges at ±0.04,
        // a gap of 0.08.
        var half = new Vector2(0.045f, 0.15f);
        canvas.Fill(p => IconCanvas.RoundedRectangle(p, new Vector2(-0.085f, 0f), half, 0.02f), BarColor);
        canvas.Fill(p => IconCanvas.RoundedRectangle(p, new Vector2(0.085f, 0f), half, 0.02f), BarColor);
        return canvas.ToSprite("Pause");
    }
}
