/*
 * Paints one canvas from back to front, shadow, dark disc, gold discs, then tick; a larger disc
 * filled later would cover the smaller shapes.
 */
using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui.Screens;

/// <summary>The level-complete image, painted in code: a gold medal with a dark rim and a white tick.</summary>
public static class LevelCompleteBadge
{
    /// <summary>Width and height of the texture, pixels.</summary>
    public const int Size = 256;

    public static Sprite Create()
    {
        var canvas = new IconCanvas(Size);
        canvas.Fill(p => IconCanvas.Circle(p, new Vector2(0.01f, -0.02f), 0.45f), new Color4(0.1f, 0.12f, 0.25f, 0.3f));
        canvas.Fill(p => IconCanvas.Circle(p, Vector2.Zero, 0.45f), new Color4(0.08f, 0.1f, 0.18f));
        // Radius 0.41 over 0.45 leaves 0.04 of the dark disc visible as the rim.
        canvas.Fill(p => IconCanvas.Circle(p, Vector2.Zero, 0.41f), new Color4(1f, 0.68f, 0.1f));
        // The centre lies about 0.064 off the middle, so this lighter disc reaches 0.394 and stays
        // inside the 0.41 one.
        canvas.Fill(p => IconCanvas.Circle(p, new Vector2(-0.04f, 0.05f), 0.33f), new Color4(1f, 0.8f, 0.3f));
        var a = new Vector2(-0.2f, 0.01f);
        var b = new Vector2(-0.06f, -0.14f);
        var c = new Vector2(0.22f, 0.17f);
        // The minimum of the two distances joins the strokes at b; widening by 0.075 here and 0.05
        // for the white leaves a 0.025 dark outline.
        canvas.Fill(p => MathF.Min(IconCanvas.Segment(p, a, b), IconCanvas.Segment(p, b, c)) - 0.075f, new Color4(0.08f, 0.1f, 0.18f));
        canvas.Fill(p => MathF.Min(IconCanvas.Segment(p, a, b), IconCanvas.Segment(p, b, c)) - 0.05f, Color4.White);
        return canvas.ToSprite("LevelComplete");
    }
}
