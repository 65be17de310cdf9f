using System.Numerics;
using Clipper2Lib;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Meshes;

/// <summary>
/// The cap of a cut: the cut segments are chained into loops, projected onto the plane, merged with the
/// even-odd rule (outlines and holes, as a digit 8 cut across gives) and triangulated with Clipper2. Points
/// that Clipper2 leaves out because they lie on a straight stretch are put back by splitting the triangle
/// edge they lie on, so the cap meets the sides edge for edge.
/// </summary>
internal sealed partial class MeshSliceBuilder
{
    // Projected coordinates stay below 2^22, so every cross product of differences is exact in 64 bits.
    private const double ProjectedRange = 1 << 22;

    private readonly Dictionary<Vector3, int> _capPointIds = new();
    private readonly List<Vector3> _capPoints = new();
    private readonly List<long> _capX = new();
    private readonly List<long> _capY = new();
    private readonly List<int> _segments = new();
    private readonly Dictionary<(long, long), int> _projectedIds = new();
    private readonly List<int> _loop = new();
    private readonly List<int> _capTriangles = new();
    private int[] _incidenceStart = Array.Empty<int>();
    private int[] _incidence = Array.Empty<int>();
    private bool[] _segmentUsed = Array.Empty<bool>();
    private bool[] _pointUsed = Array.Empty<bool>();
    private int[] _aboveCapVertex = Array.Empty<int>();
    private int[] _belowCapVertex = Array.Empty<int>();

    private void ResetCap()
    {
        _capPointIds.Clear();
        _capPoints.Clear();
        _capX.Clear();
        _capY.Clear();
        _segments.Clear();
        _projectedIds.Clear();
        _capTriangles.Clear();
    }

    private void AddCapSegment(Vector3 a, Vector3 b)
    {
        var ia = CapPoint(a);
        var ib = CapPoint(b);
        if (ia == ib)
            return;
        _segments.Add(ia);
        _segments.Add(ib);
    }

    private int CapPoint(Vector3 p)
    {
        if (_capPointIds.TryGetValue(p, out var id))
            return id;
        id = _capPoints.Count;
        _capPoints.Add(p);
        _capPointIds.Add(p, id);
        return id;
    }

    private void BuildCaps(Vector3 origin, Vector3 normal, int capSubMesh)
    {
        var segmentCount = _segments.Count / 2;
        if (segmentCount < 3)
            return;

        // A basis (u, v, normal), right-handed, on the plane.
        var helper = MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(normal, helper));
        var v = Vector3.Cross(normal, u);
        var maxAbs = 1e-9;
        for (var i = 0; i < _capPoints.Count; i++)
        {
            var d = _capPoints[i] - origin;
            maxAbs = Math.Max(maxAbs, Math.Max(Math.Abs((double)Vector3.Dot(d, u)), Math.Abs((double)Vector3.Dot(d, v))));
        }
        var scale = ProjectedRange / maxAbs;
        for (var i = 0; i < _capPoints.Count; i++)
        {
            var d = _capPoints[i] - origin;
            var x = (long)Math.Round(Vector3.Dot(d, u) * scale);
            var y = (long)Math.Round(Vector3.Dot(d, v) * scale);
            _capX.Add(x);
            _capY.Add(y);
            _projectedIds.TryAdd((x, y), i);
        }

        var loops = ChainLoops(segmentCount);
        if (loops.Count == 0)
            return;
        var clipper = new Clipper64 { PreserveCollinear = true };
        clipper.AddSubject(loops);
        var merged = new Paths64();
        clipper.Execute(ClipType.Union, FillRule.EvenOdd, merged);
        if (merged.Count == 0)
            return;
        var result = Clipper.Triangulate(merged, out var triangles, true);
        if (result != TriangulateResult.success)
        {
            Log.Warning($"Mesh slice: the cut face could not be triangulated ({result}); the pieces stay open.");
            return;
        }

        Array.Resize(ref _pointUsed, Math.Max(_pointUsed.Length, _capPoints.Count + 64));
        Array.Clear(_pointUsed);
        foreach (var triangle in triangles)
        {
            if (triangle.Count != 3)
                continue;
            var a = IdOf(triangle[0], origin, u, v, scale);
            var b = IdOf(triangle[1], origin, u, v, scale);
            var c = IdOf(triangle[2], origin, u, v, scale);
            if (a == b || b == c || a == c)
                continue;
            _capTriangles.Add(a);
            _capTriangles.Add(b);
            _capTriangles.Add(c);
            MarkUsed(a);
            MarkUsed(b);
            MarkUsed(c);
        }
        foreach (var path in merged)
        {
            foreach (var point in path)
            {
                if (_projectedIds.TryGetValue((point.X, point.Y), out var id) && !IsUsed(id))
                    InsertOnEdge(id);
            }
        }

        EmitCap(_above, -normal, capSubMesh, origin, u, v);
        EmitCap(_below, normal, capSubMesh, origin, u, v);
    }

    /// <summary>Joins the cut segments into closed loops of projected points.</summary>
    private Paths64 ChainLoops(int segmentCount)
    {
        var pointCount = _capPoints.Count;
        if (_incidenceStart.Length < pointCount + 1)
            _incidenceStart = new int[pointCount + 1];
        Array.Clear(_incidenceStart, 0, pointCount + 1);
        for (var s = 0; s < _segments.Count; s++)
            _incidenceStart[_segments[s] + 1]++;
        for (var i = 0; i < pointCount; i++)
            _incidenceStart[i + 1] += _incidenceStart[i];
        if (_incidence.Length < _segments.Count)
            _incidence = new int[_segments.Count];
        var fill = new int[pointCount];
        for (var s = 0; s < _segments.Count; s++)
        {
            var p = _segments[s];
            _incidence[_incidenceStart[p] + fill[p]++] = s / 2;
        }
        if (_segmentUsed.Length < segmentCount)
            _segmentUsed = new bool[segmentCount];
        Array.Clear(_segmentUsed, 0, segmentCount);

        var loops = new Paths64();
        for (var s = 0; s < segmentCount; s++)
        {
            if (_segmentUsed[s])
                continue;
            _segmentUsed[s] = true;
            _loop.Clear();
            var start = _segments[2 * s];
            var current = _segments[2 * s + 1];
            _loop.Add(start);
            while (current != start)
            {
                _loop.Add(current);
                var next = -1;
                for (var k = _incidenceStart[current]; k < _incidenceStart[current + 1]; k++)
                {
                    var candidate = _incidence[k];
                    if (_segmentUsed[candidate])
                        continue;
                    _segmentUsed[candidate] = true;
                    next = _segments[2 * candidate] == current ? _segments[2 * candidate + 1] : _segments[2 * candidate];
                    break;
                }
                if (next < 0)
                    break; // an open chain (the mesh was not closed): Clipper2 closes it
                current = next;
            }
            if (_loop.Count < 3)
                continue;
            var path = new Path64(_loop.Count);
            for (var i = 0; i < _loop.Count; i++)
                path.Add(new Point64(_capX[_loop[i]], _capY[_loop[i]]));
            loops.Add(path);
        }
        return loops;
    }

    /// <summary>The cap point of a projected point; a point Clipper2 made (where loops crossed) is lifted back onto the plane.</summary>
    private int IdOf(Point64 p, Vector3 origin, Vector3 u, Vector3 v, double scale)
    {
        if (_projectedIds.TryGetValue((p.X, p.Y), out var id))
            return id;
        id = _capPoints.Count;
        _capPoints.Add(origin + u * (float)(p.X / scale) + v * (float)(p.Y / scale));
        _capX.Add(p.X);
        _capY.Add(p.Y);
        _projectedIds.Add((p.X, p.Y), id);
        return id;
    }

    private void MarkUsed(int id)
    {
        if (id >= _pointUsed.Length)
            Array.Resize(ref _pointUsed, id * 2 + 1);
        _pointUsed[id] = true;
    }

    private bool IsUsed(int id) => id < _pointUsed.Length && _pointUsed[id];

    /// <summary>Splits the cap triangle whose edge passes through point <paramref name="id"/>, so the point is a corner.</summary>
    private void InsertOnEdge(int id)
    {
        long px = _capX[id], py = _capY[id];
        for (var t = 0; t < _capTriangles.Count; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = _capTriangles[t + e];
                var b = _capTriangles[t + (e + 1) % 3];
                var c = _capTriangles[t + (e + 2) % 3];
                long ax = _capX[a], ay = _capY[a], bx = _capX[b], by = _capY[b];
                long ex = bx - ax, ey = by - ay, qx = px - ax, qy = py - ay;
                if (ex * qy - ey * qx != 0)
                    continue;
                var along = ex * qx + ey * qy;
                if (along <= 0 || along >= ex * ex + ey * ey)
                    continue;
                // (a, b, c) becomes (a, p, c) and (p, b, c), keeping the winding.
                _capTriangles[t] = a;
                _capTriangles[t + 1] = id;
                _capTriangles[t + 2] = c;
                _capTriangles.Add(id);
                _capTriangles.Add(b);
                _capTriangles.Add(c);
                MarkUsed(id);
                return;
            }
        }
    }

    private void EmitCap(Side side, Vector3 faceNormal, int subMesh, Vector3 origin, Vector3 u, Vector3 v)
    {
        if (side.IsEmpty || _capTriangles.Count == 0)
            return;
        if (side == _above)
        {
            if (_aboveCapVertex.Length < _capPoints.Count)
                _aboveCapVertex = new int[_capPoints.Count * 2];
            Array.Fill(_aboveCapVertex, -1, 0, _capPoints.Count);
        }
        else
        {
            if (_belowCapVertex.Length < _capPoints.Count)
                _belowCapVertex = new int[_capPoints.Count * 2];
            Array.Fill(_belowCapVertex, -1, 0, _capPoints.Count);
        }
        var map = side == _above ? _aboveCapVertex : _belowCapVertex;
        for (var t = 0; t < _capTriangles.Count; t += 3)
        {
            var a = _capTriangles[t];
            var b = _capTriangles[t + 1];
            var c = _capTriangles[t + 2];
            var pa = _capPoints[a];
            var winding = Vector3.Dot(Vector3.Cross(_capPoints[b] - pa, _capPoints[c] - pa), faceNormal);
            if (winding < 0)
                (b, c) = (c, b);
            side.AddTriangle(subMesh, CapVertex(side, map, a, faceNormal, origin, u, v),
                CapVertex(side, map, b, faceNormal, origin, u, v), CapVertex(side, map, c, faceNormal, origin, u, v));
        }
    }

    private int CapVertex(Side side, int[] map, int id, Vector3 faceNormal, Vector3 origin, Vector3 u, Vector3 v)
    {
        if (map[id] >= 0)
            return map[id];
        var p = _capPoints[id];
        var d = p - origin;
        map[id] = side.Add(p, faceNormal, new Vector2(Vector3.Dot(d, u), Vector3.Dot(d, v)));
        return map[id];
    }
}
