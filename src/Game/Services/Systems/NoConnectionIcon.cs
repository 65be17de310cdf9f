using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Systems;

/// <summary>The no-connection icon, painted in code in white so that the window can tint it: wireless arcs struck through.</summary>
public static class NoConnectionIcon
{
    /// <summary>Width and height of the icon texture, pixels.</summary>
    public const int Size = 192;

    public static Sprite Create()
    {
        var canvas = new IconCanvas(Size);
        var up = new Vector2(0f, 1f);
        var centre = new Vector2(0f, -0.26f);
        canvas.Fill(p => IconCanvas.Circle(p, centre, 0.06f), Color4.White);
        canvas.Stroke(p => IconCanvas.Arc(p, centre, 0.2f, up, 0.75f), 0.06f, Color4.White);
        canvas.Stroke(p => IconCanvas.Arc(p, centre, 0.34f, up, 0.75f), 0.06f, Color4.White);
        canvas.Stroke(p => IconCanvas.Arc(p, centre, 0.48f, up, 0.75f), 0.06f, Color4.White);
        canvas.Fill(p => IconCanvas.Segment(p, new Vector2(-0.36f, 0.36f), new Vector2(0.36f, -0.36f)) - 0.045f, Color4.White);
        return canvas.ToSprite("NoConnection");
    }
}
