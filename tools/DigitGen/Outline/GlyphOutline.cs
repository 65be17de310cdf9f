using Clipper2Lib;
using RunningSum.Tools.DigitGen.Glyphs;

namespace RunningSum.Tools.DigitGen.Outline;

/// <summary>
/// The filled outline of one glyph as integer rings (outer rings counter-clockwise, holes clockwise),
/// centred horizontally on its bounding box. Integer coordinates keep the result identical on every run.
/// </summary>
internal sealed class GlyphOutline
{
    /// <summary>Integer units per model unit: 1e-5 model units, the precision the asset is written with.</summary>
    public const double Scale = 100_000;

    /// <summary>Largest distance of a rounded cap or join from the true circle, model units.</summary>
    private const double ArcTolerance = 0.001;

    /// <summary>Points closer than this to the line through their neighbours are dropped, model units.</summary>
    private const double SimplifyEpsilon = 0.0005;

    private GlyphOutline(Paths64 rings, Rect64 bounds)
    {
        Rings = rings;
        Bounds = bounds;
    }

    /// <summary>Outer rings and holes, integer units.</summary>
    public Paths64 Rings { get; }

    /// <summary>The bounding box of <see cref="Rings"/>, integer units; its horizontal centre is 0.</summary>
    public Rect64 Bounds { get; }

    /// <summary>Strokes the centre lines with round caps and joins and merges them into one outline.</summary>
    public static GlyphOutline FromStrokes(IReadOnlyList<Stroke> strokes, double strokeRadius)
    {
        var open = new Paths64();
        var closed = new Paths64();
        foreach (Stroke stroke in strokes)
        {
            var path = new Path64(stroke.Points.Count);
            foreach (PointD p in stroke.Points) path.Add(new Point64(Math.Round(p.x * Scale), Math.Round(p.y * Scale)));
            (stroke.Closed ? closed : open).Add(path);
        }

        var pieces = new Paths64();
        double delta = strokeRadius * Scale;
        if (open.Count > 0) pieces.AddRange(Clipper.InflatePaths(open, delta, JoinType.Round, EndType.Round, 2, ArcTolerance * Scale));
        if (closed.Count > 0) pieces.AddRange(Clipper.InflatePaths(closed, delta, JoinType.Round, EndType.Joined, 2, ArcTolerance * Scale));

        // NOTE: overlapping strokes must be merged before triangulating; Triangulate gives nothing for overlaps.
        Paths64 merged = Clipper.Union(pieces, FillRule.NonZero);
        merged = Clipper.Union(Clipper.SimplifyPaths(merged, SimplifyEpsilon * Scale, true), FillRule.NonZero);

        Rect64 bounds = Clipper.GetBounds(merged);
        long shift = -(bounds.left + bounds.right) / 2;
        merged = Clipper.TranslatePaths(merged, shift, 0);
        return new GlyphOutline(merged, Clipper.GetBounds(merged));
    }
}
