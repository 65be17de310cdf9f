using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Meshes;

/// <summary>Small mesh operations used by effects and pieces.</summary>
public static class MeshTools
{
    /// <summary>
    /// Replaces a mesh's texture coordinates with one value per vertex, e.g. (0, 0) so that the whole mesh
    /// takes the colour of one texel of its material.
    /// </summary>
    public static void FillUvs(Mesh mesh, Vector2 uv)
    {
        var uvs = new Vector2[mesh.VertexCount];
        Array.Fill(uvs, uv);
        mesh.SetUvs(uvs);
    }

    /// <summary>The world-space box around a renderer's mesh at its node's current pose.</summary>
    public static Bounds WorldBounds(MeshRenderer renderer) => renderer.WorldBounds;

    /// <summary>
    /// The volume enclosed by a closed mesh with outward winding (all sub-meshes), in cubic model units;
    /// an open mesh gives a meaningless value.
    /// </summary>
    public static float Volume(Mesh mesh)
    {
        double volume = 0;
        var v = mesh.Vertices;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
                volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }
        return (float)(volume / 6.0);
    }
}
