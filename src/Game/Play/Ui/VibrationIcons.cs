using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The two faces of the vibration switch, painted in code: a round white button with a phone and
/// vibration marks on either side (on), or a greyed phone struck through in red (off).
/// </summary>
public static class VibrationIcons
{
    /// <summary>Width and height of the icon textures, pixels.</summary>
    public const int Size = 160;

    private static readonly Color4 ButtonColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color4 RimColor = new(0.62f, 0.74f, 0.92f);
    private static readonly Color4 PhoneColor = new(0.16f, 0.3f, 0.56f);
    private static readonly Color4 MutedPhoneColor = new(0.5f, 0.56f, 0.66f);
    private static readonly Color4 StrikeColor = new(0.93f, 0.22f, 0.24f);

    private static readonly Vector2 PhoneHalf = new(0.115f, 0.2f);

    /// <summary>The switch's face while vibration is on.</summary>
    public static Sprite CreateOn()
    {
        var canvas = Button();
        Phone(canvas, PhoneColor);
        for (var side = -1; side <= 1; side += 2)
        {
            var facing = new Vector2(side, 0f);
            canvas.Stroke(p => IconCanvas.Arc(p, Vector2.Zero, 0.2f, facing, 0.5f), 0.035f, PhoneColor);
            canvas.Stroke(p => IconCanvas.Arc(p, Vector2.Zero, 0.275f, facing, 0.42f), 0.035f, PhoneColor);
        }
        return canvas.ToSprite("VibrationOn");
    }

    /// <summary>The switch's face while vibration is off.</summary>
    public static Sprite CreateOff()
    {
        var canvas = Button();
        Phone(canvas, MutedPhoneColor);
        var from = new Vector2(-0.24f, 0.24f);
        var to = new Vector2(0.24f, -0.24f);
        // A white band first, so the stroke stands clear of the phone behind it.
        canvas.Fill(p => IconCanvas.Segment(p, from, to) - 0.055f, Color4.White);
        canvas.Fill(p => IconCanvas.Segment(p, from, to) - 0.03f, StrikeColor);
        return canvas.ToSprite("VibrationOff");
    }

    private static IconCanvas Button()
    {
        var canvas = new IconCanvas(Size);
        canvas.Fill(p => IconCanvas.Circle(p, new Vector2(0f, -0.012f), 0.47f), new Color4(0.1f, 0.2f, 0.4f, 0.18f));
        canvas.Fill(p => IconCanvas.Circle(p, Vector2.Zero, 0.46f), ButtonColor);
        canvas.Stroke(p => IconCanvas.Circle(p, Vector2.Zero, 0.44f), 0.018f, RimColor);
        return canvas;
    }

    private static void Phone(IconCanvas canvas, Color4 color)
    {
        canvas.Stroke(p => IconCanvas.RoundedRectangle(p, Vector2.Zero, PhoneHalf, 0.045f), 0.04f, color);
        canvas.Fill(p => IconCanvas.Segment(p, new Vector2(-0.035f, 0.145f), new Vector2(0.035f, 0.145f)) - 0.014f, color);
        canvas.Fill(p => IconCanvas.Circle(p, new Vector2(0f, -0.145f), 0.022f), color);
    }
}
