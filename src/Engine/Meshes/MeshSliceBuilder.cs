using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Meshes;

/// <summary>
/// Splits a mesh by a plane into the part above (the side the normal points to) and the part below, and
/// closes each cut with a cap. Triangles crossing the plane are split into three; the crossing points of
/// a mesh edge are computed the same way for every triangle that shares the edge (endpoints ordered by
/// position), so the pieces stay closed where the source was closed, even across split vertices.
/// Buffers are kept between calls; one builder per thread.
/// </summary>
internal sealed partial class MeshSliceBuilder
{
    [ThreadStatic] private static MeshSliceBuilder? _shared;

    private readonly Side _above = new();
    private readonly Side _below = new();
    private readonly Dictionary<long, int> _edgeCuts = new(EdgeKeyComparer.Instance);
    private readonly List<CutPoint> _cutPoints = new();
    private float[] _distance = Array.Empty<float>();
    private bool[] _isAbove = Array.Empty<bool>();

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private bool _hasNormals;
    private bool _hasUvs;

    public static MeshSliceBuilder Shared => _shared ??= new MeshSliceBuilder();

    /// <summary>
    /// Slices <paramref name="mesh"/> (model space) by the plane through <paramref name="point"/> with unit
    /// <paramref name="normal"/>. Caps go into sub-mesh <paramref name="capSubMesh"/> of each piece.
    /// Either piece may come out empty when the plane misses the mesh.
    /// </summary>
    public void Slice(Mesh mesh, Vector3 point, Vector3 normal, int capSubMesh, out Mesh above, out Mesh below)
    {
        _vertices = mesh.Vertices;
        _normals = mesh.Normals;
        _uvs = mesh.Uvs;
        _hasNormals = _normals.Length == _vertices.Length;
        _hasUvs = _uvs.Length == _vertices.Length;
        var subMeshes = Math.Max(mesh.SubMeshCount, capSubMesh + 1);
        _above.Reset(_vertices.Length, subMeshes);
        _below.Reset(_vertices.Length, subMeshes);
        _edgeCuts.Clear();
        _cutPoints.Clear();
        ResetCap();

        if (_distance.Length < _vertices.Length)
        {
            _distance = new float[_vertices.Length];
            _isAbove = new bool[_vertices.Length];
        }
        for (var i = 0; i < _vertices.Length; i++)
        {
            _distance[i] = Vector3.Dot(_vertices[i] - point, normal);
            // NOTE: a vertex exactly on the plane counts as above; its edges to vertices below are cut at the vertex itself.
            _isAbove[i] = _distance[i] >= 0f;
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < indices.Length; t += 3)
                SplitTriangle(s, indices[t], indices[t + 1], indices[t + 2]);
        }

        BuildCaps(point, normal, capSubMesh);
        var name = mesh.Name;
        above = _above.ToMesh(name + " (above)", _hasNormals, _hasUvs);
        below = _below.ToMesh(name + " (below)", _hasNormals, _hasUvs);
    }

    private void SplitTriangle(int subMesh, int a, int b, int c)
    {
        var sa = _isAbove[a];
        var sb = _isAbove[b];
        var sc = _isAbove[c];
        if (sa == sb && sb == sc)
        {
            var side = sa ? _above : _below;
            side.AddTriangle(subMesh, side.Map(a, this), side.Map(b, this), side.Map(c, this));
            return;
        }
        // Rotate (keeping the winding) so that the vertex alone on its side comes first.
        int lone, p, q;
        if (sb == sc) { lone = a; p = b; q = c; }
        else if (sa == sc) { lone = b; p = c; q = a; }
        else { lone = c; p = a; q = b; }

        var x = CutEdge(lone, p);
        var y = CutEdge(lone, q);
        var loneSide = _isAbove[lone] ? _above : _below;
        var otherSide = _isAbove[lone] ? _below : _above;

        loneSide.AddTriangle(subMesh, loneSide.Map(lone, this), loneSide.MapCut(x, this), loneSide.MapCut(y, this));
        var xo = otherSide.MapCut(x, this);
        var yo = otherSide.MapCut(y, this);
        var po = otherSide.Map(p, this);
        var qo = otherSide.Map(q, this);
        otherSide.AddTriangle(subMesh, xo, po, qo);
        otherSide.AddTriangle(subMesh, xo, qo, yo);

        AddCapSegment(_cutPoints[x].Position, _cutPoints[y].Position);
    }

    /// <summary>The crossing point of edge (i, j), made once per edge.</summary>
    private int CutEdge(int i, int j)
    {
        var key = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
        if (_edgeCuts.TryGetValue(key, out var existing))
            return existing;
        // Order the ends by position, so that split vertices of one geometric edge give bit-identical points.
        var from = i;
        var to = j;
        if (Compare(_vertices[j], _vertices[i]) < 0)
            (from, to) = (to, from);
        var df = _distance[from];
        var dt = _distance[to];
        var t = df / (df - dt);
        CutPoint cut;
        if (!(t > 0f))
            cut = new CutPoint(_vertices[from], NormalOf(from), UvOf(from));
        else if (t >= 1f)
            cut = new CutPoint(_vertices[to], NormalOf(to), UvOf(to));
        else
        {
            var n = Vector3.Lerp(NormalOf(from), NormalOf(to), t);
            cut = new CutPoint(
                _vertices[from] + (_vertices[to] - _vertices[from]) * t,
                n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n,
                Vector2.Lerp(UvOf(from), UvOf(to), t));
        }
        var index = _cutPoints.Count;
        _cutPoints.Add(cut);
        _edgeCuts.Add(key, index);
        return index;
    }

    private Vector3 NormalOf(int i) => _hasNormals ? _normals[i] : Vector3.Zero;

    private Vector2 UvOf(int i) => _hasUvs ? _uvs[i] : Vector2.Zero;

    private static int Compare(Vector3 a, Vector3 b)
    {
        var c = a.X.CompareTo(b.X);
        if (c != 0)
            return c;
        c = a.Y.CompareTo(b.Y);
        return c != 0 ? c : a.Z.CompareTo(b.Z);
    }

    /// <summary>
    /// Hashes a pair of vertex indices packed into a long. NOTE: the default hash of a long xors its halves,
    /// which sends every edge (i, j) with the same i ^ j to one bucket: neighbouring indices collide en masse.
    /// </summary>
    private sealed class EdgeKeyComparer : IEqualityComparer<long>
    {
        public static readonly EdgeKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
    }

    private readonly record struct CutPoint(Vector3 Position, Vector3 Normal, Vector2 Uv);

    /// <summary>One piece under construction.</summary>
    private sealed class Side
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<List<int>> _subMeshes = new();
        private int[] _vertexMap = Array.Empty<int>();
        private readonly List<int> _cutMap = new();
        private int _subMeshCount;

        public void Reset(int vertexCount, int subMeshCount)
        {
            _positions.Clear();
            _normals.Clear();
            _uvs.Clear();
            if (_vertexMap.Length < vertexCount)
                _vertexMap = new int[vertexCount];
            Array.Fill(_vertexMap, -1, 0, vertexCount);
            _cutMap.Clear();
            _subMeshCount = subMeshCount;
            while (_subMeshes.Count < subMeshCount)
                _subMeshes.Add(new List<int>());
            for (var i = 0; i < _subMeshes.Count; i++)
                _subMeshes[i].Clear();
        }

        public bool IsEmpty => _positions.Count == 0;

        public int Map(int source, MeshSliceBuilder b)
        {
            var mapped = _vertexMap[source];
            if (mapped >= 0)
                return mapped;
            mapped = Add(b._vertices[source], b.NormalOf(source), b.UvOf(source));
            _vertexMap[source] = mapped;
            return mapped;
        }

        public int MapCut(int cut, MeshSliceBuilder b)
        {
            while (_cutMap.Count <= cut)
                _cutMap.Add(-1);
            var mapped = _cutMap[cut];
            if (mapped >= 0)
                return mapped;
            var c = b._cutPoints[cut];
            mapped = Add(c.Position, c.Normal, c.Uv);
            _cutMap[cut] = mapped;
            return mapped;
        }

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void AddTriangle(int subMesh, int a, int b, int c)
        {
            var list = _subMeshes[subMesh];
            list.Add(a);
            list.Add(b);
            list.Add(c);
        }

        public Mesh ToMesh(string name, bool withNormals, bool withUvs)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_positions.ToArray());
            if (withNormals)
                mesh.SetNormals(_normals.ToArray());
            if (withUvs)
                mesh.SetUvs(_uvs.ToArray());
            var subMeshes = new int[_subMeshCount][];
            for (var i = 0; i < _subMeshCount; i++)
                subMeshes[i] = _subMeshes[i].ToArray();
            mesh.SetSubMeshes(subMeshes);
            if (!withNormals)
                mesh.RecalculateNormals();
            return mesh;
        }
    }
}
