using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui;

/// <summary>A pointing hand painted in code: a white glove with a dark outline, index finger up, a touch ring under the fingertip.</summary>
public static class HandIcon
{
    private const int Size = 200;

    public static Sprite Create()
    {
        var canvas = new IconCanvas(Size);
        var ink = InterfaceParts.Ink;
        // The touch ring where the fingertip meets the screen.
        canvas.Stroke(p => IconCanvas.Circle(p, new Vector2(-0.06f, 0.36f), 0.1f), 0.025f, new Color4(1f, 1f, 1f, 0.8f));
        // Outline first (each shape grown), then the glove over it.
        canvas.Fill(p => Hand(p) - 0.03f, ink);
        canvas.Fill(Hand, Color4.White);
        // Knuckle creases of the folded fingers.
        for (var k = 0; k < 2; k++)
        {
            var x = 0.02f + 0.09f * k;
            canvas.Fill(p => IconCanvas.Segment(p, new Vector2(x, 0.02f), new Vector2(x, -0.06f)) - 0.008f, ink);
        }
        return canvas.ToSprite("DragHand");
    }

    /// <summary>Distance to the hand: a raised index finger over a palm with folded fingers and a thumb.</summary>
    private static float Hand(Vector2 p)
    {
        var finger = IconCanvas.Segment(p, new Vector2(-0.06f, 0.34f), new Vector2(-0.06f, 0.02f)) - 0.055f;
        var palm = IconCanvas.RoundedRectangle(p, new Vector2(0.03f, -0.12f), new Vector2(0.15f, 0.17f), 0.08f);
        var folded = IconCanvas.Segment(p, new Vector2(0.0f, 0.02f), new Vector2(0.18f, 0.02f)) - 0.06f;
        var thumb = IconCanvas.Segment(p, new Vector2(-0.12f, -0.1f), new Vector2(-0.22f, 0.0f)) - 0.05f;
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(folded, thumb));
    }
}
