using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Runner;

/// <summary>
/// Splits a renderer's mesh by a plane into two pieces, each a new or reshaped scene object with the
/// victim's materials, position, rotation, parent and local scale.
/// NOTE: a stand-in until the engine's mesh slicer lands: triangles go whole to the side of their centre
/// and no cap face is built, so the pieces are open shells. Replace the body with the engine call.
/// </summary>
internal static class MeshSlicing
{
    /// <param name="victim">A node with a <see cref="MeshRenderer"/> that has a mesh.</param>
    /// <param name="anchor">A point of the cutting plane, world space.</param>
    /// <param name="normal">The plane's normal, world space.</param>
    /// <param name="capMaterial">Material of the cut faces.</param>
    /// <param name="keep">True: both pieces are new objects and the victim keeps its mesh; false: the victim becomes the first piece.</param>
    /// <returns>Exactly two objects, the pieces on the normal's side and on the other side.</returns>
    public static Node[] Slice(Node victim, Vector3 anchor, Vector3 normal, Material capMaterial, bool keep)
    {
        var renderer = victim.GetComponent<MeshRenderer>()!;
        var mesh = renderer.Mesh!;
        var localAnchor = victim.InverseTransformPoint(anchor);
        // A plane's normal goes to local space with the transpose of the local-to-world matrix.
        var localNormal = Vector3.Normalize(Vector3.TransformNormal(normal, Matrix4x4.Transpose(victim.LocalToWorld)));

        var above = new List<int>();
        var below = new List<int>();
        var vertices = mesh.Vertices;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var centre = (vertices[indices[i]] + vertices[indices[i + 1]] + vertices[indices[i + 2]]) / 3f;
                var side = Vector3.Dot(centre - localAnchor, localNormal) >= 0f ? above : below;
                side.Add(indices[i]);
                side.Add(indices[i + 1]);
                side.Add(indices[i + 2]);
            }
        }

        var materials = WithCap(renderer.SharedMaterials, capMaterial);
        var first = keep ? CreatePiece(victim, renderer) : victim;
        first.GetComponent<MeshRenderer>()!.Mesh = SubMesh(mesh, above);
        first.GetComponent<MeshRenderer>()!.SharedMaterials = materials;
        var second = CreatePiece(victim, renderer);
        second.GetComponent<MeshRenderer>()!.Mesh = SubMesh(mesh, below);
        second.GetComponent<MeshRenderer>()!.SharedMaterials = materials;
        return [first, second];
    }

    private static Material[] WithCap(Material[] materials, Material cap)
    {
        if (materials.Length > 0 && materials[^1].Name == cap.Name)
            return materials;
        var result = new Material[materials.Length + 1];
        Array.Copy(materials, result, materials.Length);
        result[^1] = cap;
        return result;
    }

    private static Node CreatePiece(Node victim, MeshRenderer source)
    {
        var piece = victim.Scene.CreateNode(victim.Name + " piece", victim.Parent);
        piece.LocalPosition = victim.LocalPosition;
        piece.LocalRotation = victim.LocalRotation;
        piece.LocalScale = victim.LocalScale;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.CastShadows = source.CastShadows;
        renderer.ReceiveShadows = source.ReceiveShadows;
        return piece;
    }

    private static Mesh SubMesh(Mesh mesh, List<int> triangles)
    {
        var map = new Dictionary<int, int>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new int[triangles.Count];
        for (var i = 0; i < triangles.Count; i++)
        {
            var old = triangles[i];
            if (!map.TryGetValue(old, out var index))
            {
                index = vertices.Count;
                map[old] = index;
                vertices.Add(mesh.Vertices[old]);
                normals.Add(old < mesh.Normals.Length ? mesh.Normals[old] : Vector3.UnitY);
                uvs.Add(old < mesh.Uvs.Length ? mesh.Uvs[old] : Vector2.Zero);
            }
            indices[i] = index;
        }
        var piece = new Mesh(mesh.Name + " piece");
        piece.SetVertices(vertices.ToArray());
        piece.SetNormals(normals.ToArray());
        piece.SetUvs(uvs.ToArray());
        piece.SetTriangles(indices);
        return piece;
    }
}
