using Clipper2Lib;
using RunningSum.Tools.DigitGen.Outline;

namespace RunningSum.Tools.DigitGen.Mesh;

/// <summary>
/// Turns a glyph outline into a closed solid: a flat front face at −z (towards the camera), a flat back face at +z,
/// and a wall whose rims at front and back round over in a quarter-circle bevel. Every triangle is wound so that
/// (p1 − p0) × (p2 − p0) points out of the solid.
/// </summary>
internal static class SolidExtruder
{
    /// <summary>Front-to-back thickness, model units.</summary>
    public const double Depth = 0.2;

    /// <summary>Radius of the rounded rim at front and back, model units.</summary>
    public const double BevelRadius = 0.02;

    /// <summary>Segments of each quarter-circle rim.</summary>
    private const int BevelSegments = 2;

    /// <summary>
    /// Outline corners that turn by more than this get separate normals on either side, degrees: stroke junctions are
    /// sharp, and a normal averaged across one would shade the whole adjoining wall as if it were bent.
    /// </summary>
    private const double CreaseDegrees = 50;

    /// <summary>Longest inward shift of a rim point at a sharp inner corner, in bevel radii.</summary>
    private const double MaxMiter = 2.5;

    public static DigitMesh Extrude(GlyphOutline outline)
    {
        var mesh = new DigitMesh();
        Rect64 box = outline.Bounds;
        double left = box.left / GlyphOutline.Scale, width = (box.right - box.left) / GlyphOutline.Scale;
        double bottom = box.top / GlyphOutline.Scale, height = (box.bottom - box.top) / GlyphOutline.Scale;

        var insetRings = new Paths64();
        var frontIndex = new Dictionary<Point64, int>();
        var backIndex = new Dictionary<Point64, int>();
        foreach (Path64 ring in outline.Rings)
            AddWall(mesh, ring, left, width, bottom, height, insetRings, frontIndex, backIndex);

        TriangulateResult result = Clipper.Triangulate(insetRings, out Paths64 triangles, true);
        if (result != TriangulateResult.success)
            throw new InvalidOperationException($"triangulating the face failed: {result}");
        foreach (Path64 t in triangles)
        {
            if (t.Count != 3) throw new InvalidOperationException($"triangulation gave a polygon of {t.Count} points");
            long cross = (t[1].X - t[0].X) * (t[2].Y - t[0].Y) - (t[1].Y - t[0].Y) * (t[2].X - t[0].X);
            if (cross == 0) continue;
            // Counter-clockwise in x-y faces +z: that is the back face; the front face takes the reverse order.
            (Point64 a, Point64 b, Point64 c) = cross > 0 ? (t[0], t[1], t[2]) : (t[0], t[2], t[1]);
            mesh.AddTriangle(Lookup(backIndex, a), Lookup(backIndex, b), Lookup(backIndex, c));
            mesh.AddTriangle(Lookup(frontIndex, a), Lookup(frontIndex, c), Lookup(frontIndex, b));
        }
        return mesh;
    }

    private static int Lookup(Dictionary<Point64, int> index, Point64 p) =>
        index.TryGetValue(p, out int i) ? i : throw new InvalidOperationException($"triangulation introduced the point {p}");

    /// <summary>Adds the wall of one ring; outer rings run counter-clockwise and holes clockwise, so (dy, −dx) points out of the solid on both.</summary>
    private static void AddWall(DigitMesh mesh, Path64 ring, double left, double width, double bottom, double height,
        Paths64 insetRings, Dictionary<Point64, int> frontIndex, Dictionary<Point64, int> backIndex)
    {
        int n = ring.Count;
        var px = new double[n];
        var py = new double[n];
        for (int i = 0; i < n; i++)
        {
            px[i] = ring[i].X / GlyphOutline.Scale;
            py[i] = ring[i].Y / GlyphOutline.Scale;
        }

        // Normal of the edge from i to i + 1.
        var ex = new double[n];
        var ey = new double[n];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            double dx = px[j] - px[i], dy = py[j] - py[i], len = Math.Sqrt(dx * dx + dy * dy);
            ex[i] = dy / len;
            ey[i] = -dx / len;
        }

        // Levels of the rim profile from front to back: angle 0 lies on a face, 90 degrees on the straight wall.
        int levels = 2 * (BevelSegments + 1);
        var side = new double[levels];
        var phi = new double[levels];
        for (int j = 0; j <= BevelSegments; j++)
        {
            double a = 0.5 * Math.PI * j / BevelSegments;
            side[j] = -1;
            phi[j] = a;
            side[levels - 1 - j] = 1;
            phi[levels - 1 - j] = a;
        }

        var incoming = new int[levels, n];
        var outgoing = new int[levels, n];
        var inset = new Path64(n);
        double cosCrease = Math.Cos(CreaseDegrees * Math.PI / 180);
        for (int i = 0; i < n; i++)
        {
            int prev = (i + n - 1) % n;
            double ax = ex[prev] + ex[i], ay = ey[prev] + ey[i], alen = Math.Sqrt(ax * ax + ay * ay);
            ax /= alen;
            ay /= alen;
            // Miter: moving each rim point along the mean normal by bevel / cos(half turn) keeps both adjoining edges parallel to the outline.
            double miter = Math.Min(MaxMiter, 1 / Math.Max(1e-6, ax * ex[i] + ay * ey[i]));
            bool crease = ex[prev] * ex[i] + ey[prev] * ey[i] < cosCrease;

            var insetPoint = new Point64(
                Math.Round((px[i] - ax * miter * BevelRadius) * GlyphOutline.Scale),
                Math.Round((py[i] - ay * miter * BevelRadius) * GlyphOutline.Scale));
            inset.Add(insetPoint);

            for (int l = 0; l < levels; l++)
            {
                double s = Math.Sin(phi[l]), c = Math.Cos(phi[l]);
                double shrink = BevelRadius * (1 - s) * miter;
                double x = px[i] - ax * shrink, y = py[i] - ay * shrink;
                if (phi[l] == 0)
                {
                    // Face rim: exactly the inset point the face is triangulated from.
                    x = insetPoint.X / GlyphOutline.Scale;
                    y = insetPoint.Y / GlyphOutline.Scale;
                }
                double z = side[l] * (0.5 * Depth - BevelRadius * (1 - c));
                double u = (x - left) / width, v = (y - bottom) / height;
                if (phi[l] == 0 || !crease)
                {
                    double nx = phi[l] == 0 ? 0 : ax * s, ny = phi[l] == 0 ? 0 : ay * s;
                    int k = mesh.AddVertex(x, y, z, nx, ny, phi[l] == 0 ? side[l] : side[l] * c, u, v);
                    incoming[l, i] = k;
                    outgoing[l, i] = k;
                }
                else
                {
                    incoming[l, i] = mesh.AddVertex(x, y, z, ex[prev] * s, ey[prev] * s, side[l] * c, u, v);
                    outgoing[l, i] = mesh.AddVertex(x, y, z, ex[i] * s, ey[i] * s, side[l] * c, u, v);
                }
            }
            if (!frontIndex.TryAdd(insetPoint, incoming[0, i]) || !backIndex.TryAdd(insetPoint, incoming[levels - 1, i]))
                throw new InvalidOperationException($"two rim points of the face meet at {insetPoint}");
        }
        insetRings.Add(inset);

        for (int l = 0; l + 1 < levels; l++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                int a0 = outgoing[l, i], a1 = incoming[l, j], b0 = outgoing[l + 1, i], b1 = incoming[l + 1, j];
                mesh.AddTriangle(a0, a1, b1);
                mesh.AddTriangle(a0, b1, b0);
            }
        }
    }
}
