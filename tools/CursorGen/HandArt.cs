using System.Numerics;
using RunningSum.Tools.CursorGen.Paint;
using static RunningSum.Tools.CursorGen.Paint.Shapes;

namespace RunningSum.Tools.CursorGen;

/// <summary>
/// The touch cursor's art: a white cartoon hand with a dark outline pointing up with its index finger,
/// the same hand pressing (finger foreshortened, the fist moved up to it, tap marks beside the tip),
/// the ripple left by a tap and the centre marker. Both hands keep the fingertip at
/// <see cref="HotSpot"/>, so switching between them never moves the point that touches.
/// </summary>
internal static class HandArt
{
    public const int HandWidth = 208;
    public const int HandHeight = 240;
    public const int RippleSize = 128;
    public const int CenterSize = 128;

    /// <summary>The fingertip as fractions of the hand image (x from the left, y from the bottom): the cursor's pivot.</summary>
    public static readonly Vector2 HotSpot = new(0.33f * HandHeight / HandWidth, 0.93f);

    private const float Outline = 0.022f;
    private static readonly Rgba Ink = Rgba.FromBytes(26, 30, 46);
    private static readonly Rgba Skin = Rgba.FromBytes(255, 255, 255);
    private static readonly Rgba Shade = Rgba.FromBytes(214, 222, 238);
    private static readonly Rgba Nail = Rgba.FromBytes(232, 236, 246);
    private static readonly Rgba Sleeve = Rgba.FromBytes(66, 133, 242);
    private static readonly Rgba Shadow = new(0.05f, 0.08f, 0.18f, 0.28f);

    private static readonly Vector2 Tip = new(0.33f, 0.87f);
    private const float FingerRadius = 0.075f;

    public static SdfCanvas Hand() => PaintHand(pressed: false);

    public static SdfCanvas PressedHand() => PaintHand(pressed: true);

    public static SdfCanvas Ripple()
    {
        var canvas = new SdfCanvas(RippleSize, RippleSize);
        var c = new Vector2(0.5f, 0.5f);
        canvas.Fill(p => Ring(p, c, 0.38f, 0.2f), new Rgba(1f, 1f, 1f, 0.3f));
        canvas.Fill(p => Ring(p, c, 0.38f, 0.1f), new Rgba(Ink.R, Ink.G, Ink.B, 0.55f));
        canvas.Fill(p => Ring(p, c, 0.38f, 0.065f), Skin);
        return canvas;
    }

    public static SdfCanvas Center()
    {
        var canvas = new SdfCanvas(CenterSize, CenterSize);
        canvas.Fill(p => Circle(p, new Vector2(0.5f, 0.5f), 0.46f), Skin);
        return canvas;
    }

    private static SdfCanvas PaintHand(bool pressed)
    {
        var canvas = new SdfCanvas(HandWidth, HandHeight);
        // Pressing shortens the finger and brings the fist up behind it; the fingertip stays put.
        var lift = pressed ? new Vector2(0.01f, 0.06f) : Vector2.Zero;
        var knuckle = pressed ? new Vector2(0.33f, 0.66f) : new Vector2(0.33f, 0.58f);
        float Finger(Vector2 p) => Capsule(p, knuckle, Tip, FingerRadius);
        float Fist(Vector2 p) => RoundedBox(p, new Vector2(0.49f, 0.38f) + lift, new Vector2(0.2f, 0.17f), 0.11f);
        float Curled(Vector2 p, int i) => Capsule(p, new Vector2(0.44f, 0.5f - 0.115f * i) + lift, new Vector2(0.63f, 0.5f - 0.115f * i) + lift, 0.058f);
        float Fingers(Vector2 p) => MathF.Min(Curled(p, 0), MathF.Min(Curled(p, 1), Curled(p, 2)));
        float Body(Vector2 p) => SmoothUnion(SmoothUnion(Fist(p), Fingers(p), 0.02f), Finger(p), 0.03f);
        float Thumb(Vector2 p) => Capsule(p, new Vector2(0.22f, 0.45f) + lift, new Vector2(0.43f, 0.36f) + lift, 0.062f);
        float Cuff(Vector2 p) => RoundedBox(p, new Vector2(0.53f, 0.14f) + lift, new Vector2(0.17f, 0.09f), 0.05f);

        canvas.Fill(p => MathF.Min(Body(p - new Vector2(0.014f, -0.02f)), Cuff(p - new Vector2(0.014f, -0.02f))), Shadow);
        canvas.Fill(p => Cuff(p) - Outline, Ink);
        canvas.Fill(Cuff, Sleeve);
        canvas.Fill(p => Body(p) - Outline, Ink);
        // Light from the upper left: the lower right of the hand falls into a soft shade.
        canvas.Fill(Body, p => Mix(Skin, Shade, Math.Clamp((p.X - p.Y - 0.05f) * 2.2f, 0f, 1f)));
        canvas.Fill(p => RoundedBox(p, Tip + new Vector2(0f, -0.005f), new Vector2(0.034f, 0.04f), 0.03f), Nail);
        // The creases between the curled fingers, kept inside the fist's right half.
        for (var i = 0; i < 2; i++)
        {
            var y = 0.5f - 0.115f * i - 0.0575f + lift.Y;
            canvas.Fill(p => Intersect(Capsule(p, new Vector2(0.5f + lift.X, y), new Vector2(0.66f + lift.X, y), 0.007f), Body(p) + 0.03f), Ink);
        }
        canvas.Fill(p => Thumb(p) - Outline, Ink);
        canvas.Fill(Thumb, p => Mix(Skin, Shade, Math.Clamp((0.42f - p.Y + lift.Y) * 6f, 0f, 1f)));
        if (pressed)
        {
            // Tap marks beside the fingertip.
            foreach (var (a, b) in new[]
            {
                (new Vector2(0.2f, 0.87f), new Vector2(0.13f, 0.89f)),
                (new Vector2(0.22f, 0.94f), new Vector2(0.17f, 0.975f)),
                (new Vector2(0.46f, 0.87f), new Vector2(0.53f, 0.89f)),
                (new Vector2(0.44f, 0.94f), new Vector2(0.49f, 0.975f)),
            })
                canvas.Fill(p => Capsule(p, a, b, 0.012f), Sleeve);
        }
        return canvas;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
