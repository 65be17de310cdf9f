using System.Numerics;
using Clipper2Lib;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Meshes;

/// <summary>
/// The cap of a cut: the cut segments are chained into loops, projected onto the plane, merged with the
/// even-odd rule (outlines and holes, as a digit 8 cut across gives) and triangulated with Clipper2. Points
/// on straight stretches are left out of the triangulation (it is slow in the number of points) and put
/// back afterwards by splitting the triangle edge they lie on, so the cap meets the sides edge for edge.
/// </summary>
internal sealed partial class MeshSliceBuilder
{
    // Projected coordinates stay below 2^22, so every cross product of differences is exact in 64 bits.
    private const double ProjectedRange = 1 << 22;

    // Distance from a line, in projected grid units (about 1e-6 of the cut's size), under which a point counts as on it.
    private const double StraightTolerance = 4;

    private readonly Dictionary<Vector3, int> _capPointIds = new();
    private readonly List<Vector3> _capPoints = new();
    private readonly List<long> _capX = new();
    private readonly List<long> _capY = new();
    private readonly List<int> _segments = new();
    private readonly Dictionary<(long, long), int> _projectedIds = new();
    private readonly List<int> _loop = new();
    private readonly List<int> _capTriangles = new();
    private readonly Dictionary<(int, int), int> _edgeTriangle = new();
    private readonly List<int> _run = new();
    private readonly List<int> _loopIds = new();
    private readonly List<int> _loopStarts = new();
    private int[] _fill = Array.Empty<int>();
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

        ChainLoops(segmentCount);
        var loops = StraightenedLoops();
        if (loops.Count == 0)
            return;
        var clipper = new Clipper64();
        clipper.AddSubject(loops);
        var merged = new Paths64();
        clipper.Execute(ClipType.Union, FillRule.EvenOdd, merged);
        if (merged.Count == 0)
            return;
        // Without the Delaunay refinement: a flat cap with one normal looks the same, at half the cost.
        var result = Clipper.Triangulate(merged, out var triangles, false);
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
        RestoreDroppedPoints();

        EmitCap(_above, -normal, capSubMesh, origin, u, v);
        EmitCap(_below, normal, capSubMesh, origin, u, v);
    }

    /// <summary>Joins the cut segments into closed loops of cap points (in <see cref="_loopIds"/>, split at <see cref="_loopStarts"/>).</summary>
    private void ChainLoops(int segmentCount)
    {
        _loopIds.Clear();
        _loopStarts.Clear();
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
        if (_fill.Length < pointCount)
            _fill = new int[pointCount];
        Array.Clear(_fill, 0, pointCount);
        for (var s = 0; s < _segments.Count; s++)
        {
            var p = _segments[s];
            _incidence[_incidenceStart[p] + _fill[p]++] = s / 2;
        }
        if (_segmentUsed.Length < segmentCount)
            _segmentUsed = new bool[segmentCount];
        Array.Clear(_segmentUsed, 0, segmentCount);

        for (var s = 0; s < segmentCount; s++)
        {
            if (_segmentUsed[s])
                continue;
            _segmentUsed[s] = true;
            var begin = _loopIds.Count;
            var start = _segments[2 * s];
            var current = _segments[2 * s + 1];
            _loopIds.Add(start);
            while (current != start)
            {
                _loopIds.Add(current);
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
            if (_loopIds.Count - begin < 3)
                _loopIds.RemoveRange(begin, _loopIds.Count - begin);
            else
                _loopStarts.Add(begin);
        }
        _loopStarts.Add(_loopIds.Count);
    }

    /// <summary>
    /// The loops as Clipper2 paths without the points that lie straight between their neighbours. A cut
    /// across a flat face crosses every diagonal of its triangulation on one line; Clipper2 would drop those
    /// points anyway, only more slowly. They are put back afterwards (<see cref="RestoreDroppedPoints"/>).
    /// </summary>
    private Paths64 StraightenedLoops()
    {
        var loops = new Paths64(_loopStarts.Count);
        for (var l = 0; l + 1 < _loopStarts.Count; l++)
        {
            var path = new Path64(Math.Min(64, _loopStarts[l + 1] - _loopStarts[l]));
            for (var k = _loopStarts[l]; k < _loopStarts[l + 1]; k++)
            {
                var id = _loopIds[k];
                path.Add(new Point64(_capX[id], _capY[id]));
                while (path.Count >= 3 && IsStraight(path[^3], path[^2], path[^1]))
                    path.RemoveAt(path.Count - 2);
            }
            // The loop closes: its first points may also lie straight between the last ones and the second.
            var changed = true;
            while (changed && path.Count >= 3)
            {
                changed = false;
                if (IsStraight(path[^2], path[^1], path[0]))
                {
                    path.RemoveAt(path.Count - 1);
                    changed = true;
                }
                else if (IsStraight(path[^1], path[0], path[1]))
                {
                    path.RemoveAt(0);
                    changed = true;
                }
            }
            if (path.Count >= 3)
                loops.Add(path);
        }
        return loops;
    }

    /// <summary>
    /// Whether <paramref name="b"/> lies between <paramref name="a"/> and <paramref name="c"/> within
    /// <see cref="StraightTolerance"/> of the line through them. Points computed in floats along one straight
    /// cut line scatter by a few grid units; real corners, even of finely divided curves, lie much farther off.
    /// </summary>
    private static bool IsStraight(Point64 a, Point64 b, Point64 c)
    {
        double abx = b.X - a.X, aby = b.Y - a.Y, acx = c.X - a.X, acy = c.Y - a.Y;
        var length2 = acx * acx + acy * acy;
        if (abx == 0 && aby == 0)
            return true;
        if (b.X == c.X && b.Y == c.Y)
            return true;
        var along = abx * acx + aby * acy;
        if (along <= 0 || along >= length2)
            return false;
        var cross = abx * acy - aby * acx;
        return cross * cross <= StraightTolerance * StraightTolerance * length2;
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

    /// <summary>
    /// Puts back the outline points Clipper2's triangulation left out (those on straight stretches, such as
    /// the points where a cut crosses the diagonals of a flat face). A run of such points lies on the outline
    /// edge between the kept points around it, which is an edge of exactly one triangle: that triangle is
    /// split into a fan through the run, keeping its winding.
    /// </summary>
    private void RestoreDroppedPoints()
    {
        _edgeTriangle.Clear();
        for (var t = 0; t < _capTriangles.Count; t += 3)
            RegisterEdges(t);
        for (var l = 0; l + 1 < _loopStarts.Count; l++)
        {
            var begin = _loopStarts[l];
            var count = _loopStarts[l + 1] - begin;
            // Start the walk at a kept point, so runs of left-out points never wrap around the start.
            var start = -1;
            for (var i = 0; i < count && start < 0; i++)
            {
                if (IsUsed(_loopIds[begin + i]))
                    start = i;
            }
            if (start < 0)
                continue;
            var from = _loopIds[begin + start];
            _run.Clear();
            for (var k = 1; k <= count; k++)
            {
                var id = _loopIds[begin + (start + k) % count];
                if (!IsUsed(id))
                {
                    if (id != from && !_run.Contains(id))
                        _run.Add(id);
                    continue;
                }
                if (_run.Count > 0 && id != from)
                    SplitAlong(from, id);
                _run.Clear();
                from = id;
            }
        }
    }

    /// <summary>Splits the triangle on edge (<paramref name="a"/>, <paramref name="b"/>) through the points of <see cref="_run"/> (ordered from a to b).</summary>
    private void SplitAlong(int a, int b)
    {
        int t;
        var forward = _edgeTriangle.TryGetValue((a, b), out t);
        if (!forward && !_edgeTriangle.TryGetValue((b, a), out t))
        {
            // Not an edge of the triangulation after all: place the points one by one.
            for (var i = 0; i < _run.Count; i++)
                InsertOnEdge(_run[i]);
            return;
        }
        if (!forward)
        {
            (a, b) = (b, a);
            _run.Reverse();
        }
        // Rotate the triangle's corners so that it reads (a, b, c).
        int c;
        if (_capTriangles[t] == a) c = _capTriangles[t + 2];
        else if (_capTriangles[t + 1] == a) c = _capTriangles[t];
        else c = _capTriangles[t + 1];
        var previous = a;
        for (var i = 0; i <= _run.Count; i++)
        {
            var next = i < _run.Count ? _run[i] : b;
            int at;
            if (i == 0)
            {
                at = t;
            }
            else
            {
                at = _capTriangles.Count;
                _capTriangles.Add(0);
                _capTriangles.Add(0);
                _capTriangles.Add(0);
            }
            _capTriangles[at] = previous;
            _capTriangles[at + 1] = next;
            _capTriangles[at + 2] = c;
            RegisterEdges(at);
            if (i < _run.Count)
                MarkUsed(next);
            previous = next;
        }
        _edgeTriangle.Remove((a, b));
    }

    private void RegisterEdges(int t)
    {
        int a = _capTriangles[t], b = _capTriangles[t + 1], c = _capTriangles[t + 2];
        _edgeTriangle[(a, b)] = t;
        _edgeTriangle[(b, c)] = t;
        _edgeTriangle[(c, a)] = t;
    }

    /// <summary>Splits the cap triangle whose edge passes through point <paramref name="id"/>, so the point is a corner (slow path).</summary>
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
                _edgeTriangle.Remove((a, b));
                RegisterEdges(t);
                RegisterEdges(_capTriangles.Count - 3);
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
