using Clipper2Lib;

namespace RunningSum.Tools.DigitGen.Glyphs;

/// <summary>
/// Builds a centre line from straight segments and elliptical arcs, in model units (x right, y up).
/// Angles are in degrees, counter-clockwise from +x; an arc runs from its start angle to its end angle
/// in whichever direction the sign of the difference says.
/// </summary>
internal sealed class StrokePath
{
    /// <summary>Largest angle between two samples of an arc, degrees; fine enough that the inflated outline looks round.</summary>
    private const double ArcStepDegrees = 12;

    private readonly List<PointD> points = new();

    public StrokePath(double x, double y) => points.Add(new PointD(x, y));

    /// <summary>Starts a path at a point of an ellipse.</summary>
    public static StrokePath OnEllipse(double cx, double cy, double rx, double ry, double degrees)
    {
        PointD p = EllipsePoint(cx, cy, rx, ry, degrees);
        return new StrokePath(p.x, p.y);
    }

    public StrokePath LineTo(double x, double y)
    {
        Append(new PointD(x, y));
        return this;
    }

    /// <summary>Follows an ellipse from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>; joins its start with a line when the path is elsewhere.</summary>
    public StrokePath Arc(double cx, double cy, double rx, double ry, double fromDegrees, double toDegrees)
    {
        int steps = Math.Max(1, (int)Math.Ceiling(Math.Abs(toDegrees - fromDegrees) / ArcStepDegrees));
        for (int i = 0; i <= steps; i++)
            Append(EllipsePoint(cx, cy, rx, ry, fromDegrees + (toDegrees - fromDegrees) * i / steps));
        return this;
    }

    /// <summary>
    /// Follows an ellipse from <paramref name="fromDegrees"/> in the given direction until its tangent points at
    /// (<paramref name="x"/>, <paramref name="y"/>), then runs straight there: a curve that flows into a line without a kink.
    /// </summary>
    public StrokePath ArcTangentTo(double cx, double cy, double rx, double ry, double fromDegrees, bool clockwise, double x, double y)
    {
        double sign = clockwise ? -1 : 1;
        double end = fromDegrees;
        // Half-degree search steps: the join is then within a fraction of the stroke's arc tolerance.
        for (int i = 0; i < 720; i++)
        {
            double a = (fromDegrees + sign * 0.5 * i) * Math.PI / 180;
            double px = cx + rx * Math.Cos(a), py = cy + ry * Math.Sin(a);
            double tx = -sign * rx * Math.Sin(a), ty = sign * ry * Math.Cos(a);
            double cross = tx * (y - py) - ty * (x - px);
            end = fromDegrees + sign * 0.5 * i;
            // The tangent sweeps towards the target; it points at it once the target stops lying on the inner side.
            if (clockwise ? cross >= 0 : cross <= 0) break;
        }
        Arc(cx, cy, rx, ry, fromDegrees, end);
        return LineTo(x, y);
    }

    public Stroke Open() => new(points.ToArray(), false);

    public Stroke Closed()
    {
        // A full turn ends where it began; the loop closes by itself.
        int count = points.Count;
        if (count > 1 && Math.Abs(points[0].x - points[^1].x) < 1e-9 && Math.Abs(points[0].y - points[^1].y) < 1e-9) count--;
        return new Stroke(points.GetRange(0, count).ToArray(), true);
    }

    private static PointD EllipsePoint(double cx, double cy, double rx, double ry, double degrees)
    {
        double a = degrees * Math.PI / 180;
        return new PointD(cx + rx * Math.Cos(a), cy + ry * Math.Sin(a));
    }

    private void Append(PointD p)
    {
        PointD last = points[^1];
        if (Math.Abs(last.x - p.x) < 1e-9 && Math.Abs(last.y - p.y) < 1e-9) return;
        points.Add(p);
    }
}
