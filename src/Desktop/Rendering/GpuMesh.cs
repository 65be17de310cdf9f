using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Desktop.Rendering;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex array with interleaved position, normal, texture
/// coordinates and outline normal and one index buffer holding every sub-mesh. Uploaded once; re-uploaded in place (same
/// buffers) when the mesh's version changes.
/// </summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// First of six consecutive locations, 8 to 13, that advance per instance. The constructor
    /// enables them without setting a pointer, so the drawing code has to supply one.
    /// </summary>
    public const int InstanceLocation = 8;
    /// <summary>
    /// 3 position, 3 normal, 2 texture and 3 outline normal floats, 44 bytes in all; the offsets in
    /// the constructor and in UploadVertices depend on this layout.
    /// </summary>
    private const int FloatsPerVertex = 11;
    private static readonly Dictionary<Vector3, Vector3> SmoothNormals = new();
    private static float[] _staging = new float[1024];
    private static uint[] _indexStaging = new uint[1024];
    private static int _nextSerial = 1;
    private int _version = int.MinValue;
    private int _topologyVersion = int.MinValue;
    private int _vertexCapacity;
    private int _indexCapacity;

    public GpuMesh(Mesh mesh)
    {
        Mesh = mesh;
        // The mask clears the sign bit, so a counter that has wrapped to int.MinValue gives 0 and
        // not a negative serial.
        Serial = _nextSerial++ & 0x7FFFFFFF;
        uint vao;
        Gl.GenVertexArrays(1, &vao);
        Vao = vao;
        Vbo = Gl.GenBuffer();
        Ebo = Gl.GenBuffer();
        // VertexAttribPointer stores the bound array buffer in the bound vertex array, so both are
        // bound first.
        Gl.BindVertexArray(Vao);
        Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
        const int stride = FloatsPerVertex * sizeof(float);
        // The byte offsets are 0, 12, 24 and 32 in buffer order; the locations run differently,
        // with normals at 2 and texture coordinates at 1.
        Gl.VertexAttribPointer(0, 3, Gl.Float, 0, stride, 0);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(2, 3, Gl.Float, 0, stride, 3 * sizeof(float));
        Gl.EnableVertexAttribArray(2);
        Gl.VertexAttribPointer(1, 2, Gl.Float, 0, stride, 6 * sizeof(float));
        Gl.EnableVertexAttribArray(1);
        Gl.VertexAttribPointer(3, 3, Gl.Float, 0, stride, 8 * sizeof(float));
        Gl.EnableVertexAttribArray(3);
        for (uint i = 0; i < 6; i++)
        {
            Gl.EnableVertexAttribArray(InstanceLocation + i);
            Gl.VertexAttribDivisor(InstanceLocation + i, 1);
        }
        // The index buffer binding is part of the vertex array's state, so it is made while Vao is
        // bound.
        Gl.BindBuffer(Gl.ElementArrayBuffer, Ebo);
        Gl.BindVertexArray(0);
    }

    public Mesh Mesh { get; }

    /// <summary>Stable number for sorting draws by mesh.</summary>
    public int Serial { get; }

    public uint Vao { get; }

    public uint Vbo { get; }

    public uint Ebo { get; }

    /// <summary>First index and index count of each sub-mesh.</summary>
    public int[] SubMeshStart { get; private set; } = Array.Empty<int>();

    public int[] SubMeshCount { get; private set; } = Array.Empty<int>();

    /// <summary>Indices of all sub-meshes together (they lie one after another from index 0).</summary>
    public int IndexCount { get; private set; }

    /// <summary>Frame in which the mesh was last drawn; unused meshes are released.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>Centre and radius of a sphere around the mesh in model space.</summary>
    public Vector3 BoundsCenter { get; private set; }

    public float BoundsRadius { get; private set; }

    /// <summary>Uploads the mesh when it changed since the last call.</summary>
    public void Sync()
    {
        if (Mesh.Version == _version && Mesh.TopologyVersion == _topologyVersion)
            return;
        var bounds = Mesh.Bounds;
        BoundsCenter = bounds.Center;
        BoundsRadius = bounds.Extents.Length();
        UploadVertices();
        // Changed vertices alone leave the index buffer as it is. The versions are stored after
        // the uploads, so an exception in between makes the next Sync try again.
        if (Mesh.TopologyVersion != _topologyVersion)
            UploadIndices();
        _version = Mesh.Version;
        _topologyVersion = Mesh.TopologyVersion;
    }

    private void UploadVertices()
    {
        var vertices = Mesh.Vertices;
        var normals = Mesh.Normals;
        var uvs = Mesh.Uvs;
        var n = vertices.Length;
        if (_staging.Length < n * FloatsPerVertex)
            _staging = new float[Math.Max(n * FloatsPerVertex, _staging.Length * 2)];
        // Normals or texture coordinates whose number differs from the vertex count are ignored as
        // a whole, and the defaults below are used.
        var hasNormals = normals.Length == n;
        var hasUvs = uvs.Length == n;
        // Outlines grow the mesh along normals averaged over vertices at the same place, so that a hull
        // around hard edges (split normals) stays closed.
        SmoothNormals.Clear();
        for (var i = 0; i < n && hasNormals; i++)
        {
            SmoothNormals.TryGetValue(vertices[i], out var sum);
            SmoothNormals[vertices[i]] = sum + normals[i];
        }
        for (var i = 0; i < n; i++)
        {
            var o = i * FloatsPerVertex;
            var p = vertices[i];
            var nn = hasNormals ? normals[i] : Vector3.UnitY;
            var uv = hasUvs ? uvs[i] : Vector2.Zero;
            _staging[o] = p.X;
            _staging[o + 1] = p.Y;
            _staging[o + 2] = p.Z;
            _staging[o + 3] = nn.X;
            _staging[o + 4] = nn.Y;
            _staging[o + 5] = nn.Z;
            _staging[o + 6] = uv.X;
            _staging[o + 7] = uv.Y;
            // Normals (1, 0, 0) and (0, 1, 0) at one place give about (0.707, 0.707, 0). Opposite
            // ones cancel to zero, which Normalize would turn into NaN, so the vertex's own normal
            // is used then.
            var smooth = hasNormals && SmoothNormals.TryGetValue(p, out var sum) && sum.LengthSquared() > 1e-8f ? Vector3.Normalize(sum) : nn;
            _staging[o + 8] = smooth.X;
            _staging[o + 9] = smooth.Y;
            _staging[o + 10] = smooth.Z;
        }
        var bytes = (nint)n * FloatsPerVertex * sizeof(float);
        Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
        fixed (float* data = _staging)
        {
            // BufferData gives the same buffer new storage, so the attribute pointers stay valid.
            // A smaller mesh reuses the larger storage.
            if (n > _vertexCapacity)
            {
                Gl.BufferData(Gl.ArrayBuffer, bytes, data, Gl.DynamicDraw);
                _vertexCapacity = n;
            }
            else if (n > 0)
            {
                Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, data);
            }
        }
    }

    private void UploadIndices()
    {
        var subMeshes = Mesh.SubMeshCount;
        var total = 0;
        for (var s = 0; s < subMeshes; s++)
            total += Mesh.GetTriangles(s).Length;
        if (_indexStaging.Length < total)
            _indexStaging = new uint[Math.Max(total, _indexStaging.Length * 2)];
        if (SubMeshStart.Length != subMeshes)
        {
            SubMeshStart = new int[subMeshes];
            SubMeshCount = new int[subMeshes];
        }
        var at = 0;
        var vertexCount = (uint)Mesh.VertexCount;
        for (var s = 0; s < subMeshes; s++)
        {
            var indices = Mesh.GetTriangles(s);
            SubMeshStart[s] = at;
            var count = indices.Length - indices.Length % 3;
            for (var i = 0; i < count; i++)
            {
                // An index past the vertices would read garbage: point it at vertex 0 instead.
                var index = (uint)indices[i];
                _indexStaging[at + i] = index < vertexCount ? index : 0;
            }
            SubMeshCount[s] = count;
            at += count;
        }
        IndexCount = at;
        Gl.BindVertexArray(Vao);
        Gl.BindBuffer(Gl.ElementArrayBuffer, Ebo);
        fixed (uint* data = _indexStaging)
        {
            if (at > _indexCapacity)
            {
                Gl.BufferData(Gl.ElementArrayBuffer, (nint)at * sizeof(uint), data, Gl.DynamicDraw);
                _indexCapacity = at;
            }
            else if (at > 0)
            {
                Gl.BufferSubData(Gl.ElementArrayBuffer, 0, (nint)at * sizeof(uint), data);
            }
        }
        Gl.BindVertexArray(0);
    }

    public void Release()
    {
        var vao = Vao;
        Gl.DeleteVertexArrays(1, &vao);
        Gl.DeleteBuffer(Vbo);
        Gl.DeleteBuffer(Ebo);
        // Clears the link only if it still points here, so that another copy set on the mesh is
        // kept.
        if (Mesh.BackendData == this)
            Mesh.BackendData = null;
    }
}
