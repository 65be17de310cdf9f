using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Meshes;

/// <summary>
/// Cuts a scene object's mesh by a plane into two pieces and closes each cut with a cap face drawn with a
/// cap material. Each piece has its own mesh and renderer, the victim's materials plus the cap material
/// (not appended again when the victim's last material already bears the cap material's name), and the
/// victim's position, rotation, parent, local scale and layer.
/// </summary>
public static class MeshSlicer
{
    /// <summary>
    /// Cuts <paramref name="victim"/> (a node with a <see cref="MeshRenderer"/> and a mesh) by the plane through
    /// <paramref name="anchorPoint"/> with normal <paramref name="normalDirection"/>, both in world space.
    /// Returns exactly two nodes: first the piece on the side the normal points to, then the other one. With
    /// <paramref name="keep"/> false the victim itself becomes the first piece (its mesh is replaced) and the
    /// second is a new node; with <paramref name="keep"/> true both are new nodes and the victim keeps its mesh.
    /// A piece may be empty when the plane misses the mesh. A victim without a mesh, or a zero normal, is
    /// logged as an error and gives an empty array.
    /// </summary>
    public static Node[] Cut(Node victim, Vector3 anchorPoint, Vector3 normalDirection, Material capMaterial, bool keep)
    {
        var renderer = victim.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } mesh)
        {
            Log.Error($"Mesh slice: '{victim.Name}' has no mesh renderer with a mesh.");
            return Array.Empty<Node>();
        }
        var toWorld = victim.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            Log.Error($"Mesh slice: '{victim.Name}' is scaled to nothing.");
            return Array.Empty<Node>();
        }
        // Plane normals go to model space by the transpose of the model-to-world matrix.
        var localNormal = Vector3.TransformNormal(normalDirection, Matrix4x4.Transpose(toWorld));
        if (!(localNormal.LengthSquared() > 1e-20f) || !float.IsFinite(localNormal.LengthSquared()))
        {
            Log.Error($"Mesh slice of '{victim.Name}': the cutting plane's normal {normalDirection} is not a direction.");
            return Array.Empty<Node>();
        }
        localNormal = Vector3.Normalize(localNormal);
        var localPoint = Vector3.Transform(anchorPoint, toLocal);

        var materials = PieceMaterials(renderer.SharedMaterials, capMaterial, mesh.SubMeshCount, out var capSubMesh);
        MeshSliceBuilder.Shared.Slice(mesh, localPoint, localNormal, capSubMesh, out var above, out var below);

        Node first;
        if (keep)
        {
            first = CreatePiece(victim, renderer, above, materials);
        }
        else
        {
            first = victim;
            renderer.Mesh = above;
            renderer.SharedMaterials = materials;
        }
        var second = CreatePiece(victim, renderer, below, (Material[])materials.Clone());
        return new[] { first, second };
    }

    /// <summary>
    /// Slices <paramref name="target"/> by a plane through the centre of its world bounds, then (while
    /// <paramref name="depth"/> is 2 or more) slices every resulting piece again with depth one less and the
    /// keep flag false. Each plane's normal is a random vector inside the bounds' half extents, normalised
    /// and turned by the target's world rotation, so a thin board is mostly cut across its face. Every
    /// resulting node that is not the target's own is added to <paramref name="pieces"/>: with depth 3 and
    /// <paramref name="keep"/> true that is 7 cuts and 8 pieces.
    /// </summary>
    public static void CutRecursive(MeshRenderer target, Material capMaterial, int depth, bool keep, RandomSource random, List<Node> pieces)
    {
        if (depth < 1)
            return;
        var bounds = target.WorldBounds;
        var e = bounds.Extents;
        var local = new Vector3(random.Range(-e.X, e.X), random.Range(-e.Y, e.Y), random.Range(-e.Z, e.Z));
        var normal = local.LengthSquared() > 1e-20f ? Vector3.Normalize(local) : Vector3.UnitY;
        normal = Vector3.Transform(normal, target.Node.Rotation);
        var result = Cut(target.Node, bounds.Center, normal, capMaterial, keep);
        for (var i = 0; i < result.Length; i++)
        {
            if (result[i] != target.Node && !pieces.Contains(result[i]))
                pieces.Add(result[i]);
        }
        if (depth < 2)
            return;
        for (var i = 0; i < result.Length; i++)
        {
            if (result[i].GetComponent<MeshRenderer>() is { } renderer)
                CutRecursive(renderer, capMaterial, depth - 1, false, random, pieces);
        }
    }

    /// <summary>Slices a mesh in its own space; see <see cref="Cut"/>. Caps go into sub-mesh <paramref name="capSubMesh"/>.</summary>
    public static void SliceMesh(Mesh mesh, Vector3 planePoint, Vector3 planeNormal, int capSubMesh, out Mesh above, out Mesh below)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capSubMesh);
        MeshSliceBuilder.Shared.Slice(mesh, planePoint, Vector3.Normalize(planeNormal), capSubMesh, out above, out below);
    }

    /// <summary>The victim's materials plus the cap material, and the sub-mesh that takes the caps.</summary>
    private static Material[] PieceMaterials(Material[] victim, Material cap, int subMeshCount, out int capSubMesh)
    {
        if (victim.Length > 0 && victim[^1].Name == cap.Name)
        {
            capSubMesh = Math.Max(victim.Length, subMeshCount) - 1;
            return (Material[])victim.Clone();
        }
        // Sub-meshes past the last material were drawn with it: keep that by repeating it before the cap.
        var slots = Math.Max(victim.Length, subMeshCount);
        var materials = new Material[slots + 1];
        for (var i = 0; i < slots; i++)
            materials[i] = victim.Length == 0 ? cap : victim[Math.Min(i, victim.Length - 1)];
        materials[slots] = cap;
        capSubMesh = slots;
        return materials;
    }

    private static Node CreatePiece(Node victim, MeshRenderer source, Mesh mesh, Material[] materials)
    {
        var piece = victim.Scene.CreateNode(victim.Name, victim.Parent);
        piece.LocalPosition = victim.LocalPosition;
        piece.LocalRotation = victim.LocalRotation;
        piece.LocalScale = victim.LocalScale;
        piece.Layer = victim.Layer;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
        renderer.CastShadows = source.CastShadows;
        renderer.ReceiveShadows = source.ReceiveShadows;
        return piece;
    }
}
