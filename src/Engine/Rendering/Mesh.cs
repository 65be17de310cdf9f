using System.Numerics;

namespace RunningSum.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and one index list per sub-mesh (one
/// sub-mesh per material slot). Triangles are wound so that (p1 − p0) × (p2 − p0) points outward.
/// Changing data bumps <see cref="Version"/>, so a renderer re-uploads it in place.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private MeshLod[] _lods = Array.Empty<MeshLod>();

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Increases with every change of vertex data (positions, normals, texture coordinates).</summary>
    public int Version { get; private set; }

    /// <summary>Increases with every change of the index lists.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Per-back-end data (the uploaded GPU buffers); owned by the renderer.</summary>
    public object? BackendData { get; set; }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>The positions; treat as read-only and call <see cref="SetVertices"/> after changing a copy.</summary>
    public Vector3[] Vertices => _vertices;

    public Vector3[] Normals => _normals;

    public Vector2[] Uvs => _uvs;

    /// <summary>The indices of sub-mesh 0 (the whole mesh when it has one sub-mesh).</summary>
    public int[] Triangles => _subMeshes[0];

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Total triangle count over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _subMeshes.Count; i++)
                n += _subMeshes[i].Length / 3;
            return n;
        }
    }

    /// <summary>
    /// Coarser levels of detail, from finer to coarser (errors never decreasing); each has as many sub-meshes
    /// as this mesh. Empty for most meshes.
    /// </summary>
    public IReadOnlyList<MeshLod> Lods => _lods;

    /// <summary>Sets the coarser levels of detail (see <see cref="Lods"/>).</summary>
    /// <exception cref="ArgumentException">A level is this mesh, its error is negative or smaller than the level before it, or its sub-meshes do not match.</exception>
    public void SetLods(IReadOnlyList<MeshLod> lods)
    {
        var copy = new MeshLod[lods.Count];
        var last = 0f;
        for (var i = 0; i < copy.Length; i++)
        {
            var lod = lods[i];
            if (lod.Mesh is null || lod.Mesh == this || lod.Mesh.SubMeshCount != SubMeshCount || !(lod.Error >= last))
                throw new ArgumentException("level " + i + " of " + Name + " must be another mesh with " + SubMeshCount + " sub-meshes and an error of at least " + last, nameof(lods));
            last = lod.Error;
            copy[i] = lod;
        }
        _lods = copy;
    }

    /// <summary>
    /// The coarsest level of detail whose error, with the mesh drawn at <paramref name="scale"/>, stays within
    /// <paramref name="allowedError"/> world units: 0 for this mesh itself, i for <see cref="Lods"/>[i − 1]. A level
    /// coarser than <paramref name="previous"/> (the level drawn last) must fit a fifth under the limit, so a size
    /// that hovers at a switch does not make the level flicker.
    /// </summary>
    public int LodFor(float scale, float allowedError, int previous = int.MaxValue)
    {
        for (var level = _lods.Length; level > 0; level--)
        {
            var limit = level > previous ? allowedError * 0.8f : allowedError;
            if (_lods[level - 1].Error * scale <= limit)
                return level;
        }
        return 0;
    }

    /// <summary>The mesh of a level of detail as <see cref="LodFor"/> counts them (clamped to the levels there are).</summary>
    public Mesh LodMesh(int level) => level <= 0 || _lods.Length == 0 ? this : _lods[Math.Min(level, _lods.Length) - 1].Mesh;

    /// <summary>Box around the positions in model space.</summary>
    public Bounds Bounds { get; private set; }

    public void SetVertices(Vector3[] vertices)
    {
        _vertices = vertices;
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(Vector3[] normals)
    {
        _normals = normals;
        Version++;
    }

    public void SetUvs(Vector2[] uvs)
    {
        _uvs = uvs;
        Version++;
    }

    /// <summary>Sets the whole mesh as one sub-mesh.</summary>
    public void SetTriangles(int[] indices) => SetSubMeshes(new[] { indices });

    public void SetSubMeshes(IReadOnlyList<int[]> subMeshes)
    {
        _subMeshes.Clear();
        for (var i = 0; i < subMeshes.Count; i++)
            _subMeshes.Add(subMeshes[i]);
        if (_subMeshes.Count == 0)
            _subMeshes.Add(Array.Empty<int>());
        TopologyVersion++;
        Version++;
    }

    /// <summary>Computes smooth normals by averaging face normals at shared vertices.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var indices in _subMeshes)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = indices[i];
                var b = indices[i + 1];
                var c = indices[i + 2];
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        SetNormals(normals);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }
}
