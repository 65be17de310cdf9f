using Clipper2Lib;

namespace RunningSum.Tools.DigitGen.Outline;

/// <summary>Measures a <see cref="NumberWidth"/> by clipping an outline to the three horizontal thirds of its height.</summary>
internal static class BandExtents
{
    public static NumberWidth Measure(GlyphOutline outline)
    {
        Rect64 box = outline.Bounds;
        long third = (box.bottom - box.top) / 3;
        // Rect64 is top < bottom in value, so in y-up units "top" is the lowest y.
        (double lowerLeft, double lowerRight) = Band(outline, box, box.top, box.top + third);
        (double middleLeft, double middleRight) = Band(outline, box, box.top + third, box.bottom - third);
        (double upperLeft, double upperRight) = Band(outline, box, box.bottom - third, box.bottom);
        return new NumberWidth(upperLeft, upperRight, middleLeft, middleRight, lowerLeft, lowerRight);
    }

    private static (double Left, double Right) Band(GlyphOutline outline, Rect64 box, long yFrom, long yTo)
    {
        const long margin = 1000;
        var band = new Paths64
        {
            new Path64
            {
                new(box.left - margin, yFrom), new(box.right + margin, yFrom),
                new(box.right + margin, yTo), new(box.left - margin, yTo),
            },
        };
        Paths64 inside = Clipper.Intersect(outline.Rings, band, FillRule.NonZero);
        if (inside.Count == 0) return (0, 0);
        Rect64 reach = Clipper.GetBounds(inside);
        return (-reach.left / GlyphOutline.Scale, reach.right / GlyphOutline.Scale);
    }
}
