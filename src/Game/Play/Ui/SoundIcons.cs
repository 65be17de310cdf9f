using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The two faces of the sound switch, painted in code to match the vibration switch: a round white button
/// with a speaker and sound waves (on), or a greyed speaker struck through in red (off).
/// </summary>
public static class SoundIcons
{
    private static readonly Color4 ButtonColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color4 RimColor = new(0.62f, 0.74f, 0.92f);
    private static readonly Color4 SpeakerColor = new(0.16f, 0.3f, 0.56f);
    private static readonly Color4 MutedColor = new(0.5f, 0.56f, 0.66f);
    private static readonly Color4 StrikeColor = new(0.93f, 0.22f, 0.24f);

    /// <summary>The switch's face while sound is on.</summary>
    public static Sprite CreateOn()
    {
        var canvas = Button();
        Speaker(canvas, SpeakerColor);
        var facing = new Vector2(1f, 0f);
        canvas.Stroke(p => IconCanvas.Arc(p, new Vector2(0.02f, 0f), 0.12f, facing, 0.75f), 0.035f, SpeakerColor);
        canvas.Stroke(p => IconCanvas.Arc(p, new Vector2(0.02f, 0f), 0.21f, facing, 0.7f), 0.035f, SpeakerColor);
        return canvas.ToSprite("SoundOn");
    }

    /// <summary>The switch's face while sound is off.</summary>
    public static Sprite CreateOff()
    {
        var canvas = Button();
        Speaker(canvas, MutedColor);
        var from = new Vector2(-0.24f, 0.24f);
        var to = new Vector2(0.24f, -0.24f);
        canvas.Fill(p => IconCanvas.Segment(p, from, to) - 0.055f, Color4.White);
        canvas.Fill(p => IconCanvas.Segment(p, from, to) - 0.03f, StrikeColor);
        return canvas.ToSprite("SoundOff");
    }

    private static IconCanvas Button()
    {
        var canvas = new IconCanvas(VibrationIcons.Size);
        canvas.Fill(p => IconCanvas.Circle(p, new Vector2(0f, -0.012f), 0.47f), new Color4(0.1f, 0.2f, 0.4f, 0.18f));
        canvas.Fill(p => IconCanvas.Circle(p, Vector2.Zero, 0.46f), ButtonColor);
        canvas.Stroke(p => IconCanvas.Circle(p, Vector2.Zero, 0.44f), 0.018f, RimColor);
        return canvas;
    }

    /// <summary>A speaker: a small box and a cone opening to the right.</summary>
    private static void Speaker(IconCanvas canvas, Color4 color)
    {
        canvas.Fill(p => IconCanvas.RoundedRectangle(p, new Vector2(-0.14f, 0f), new Vector2(0.05f, 0.065f), 0.015f), color);
        canvas.Fill(p => Cone(p), color);
    }

    /// <summary>Distance to a trapezoid from x −0.11 (half height 0.065) to x 0 (half height 0.17).</summary>
    private static float Cone(Vector2 p)
    {
        var t = Math.Clamp((p.X + 0.11f) / 0.11f, 0f, 1f);
        var half = 0.065f + (0.17f - 0.065f) * t;
        var dx = MathF.Max(-0.11f - p.X, p.X);
        var dy = MathF.Abs(p.Y) - half;
        return MathF.Max(dx, dy * 0.9f);
    }
}
