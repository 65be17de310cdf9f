using Clipper2Lib;

namespace RunningSum.Tools.DigitGen.Glyphs;

/// <summary>One centre line of a glyph in model units: a polyline, open (round caps) or closed (a loop).</summary>
internal sealed record Stroke(IReadOnlyList<PointD> Points, bool Closed)
{
    /// <summary>The stroke turned half a revolution about (<paramref name="cx"/>, <paramref name="cy"/>); a 6 turned is a 9.</summary>
    public Stroke Rotated180(double cx, double cy)
    {
        var turned = new PointD[Points.Count];
        for (int i = 0; i < turned.Length; i++) turned[i] = new PointD(2 * cx - Points[i].x, 2 * cy - Points[i].y);
        return new Stroke(turned, Closed);
    }
}
