using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Physics;

/// <summary>
/// A convex collider: the convex hull of a mesh's vertices in the node's local space, scaled with the node.
/// Without a mesh of its own it uses the mesh of the node's <see cref="MeshRenderer"/>. Hulls of many
/// points are reduced to a sample of their surface, which keeps contact tests fast.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Distinct hull points kept as they are; larger point sets are sampled down.</summary>
    public const int MaxHullPoints = 64;

    private Mesh? _mesh;

    /// <summary>The mesh whose hull is the collider; null means the node renderer's mesh.</summary>
    public Mesh? Mesh
    {
        get => _mesh ?? (Node?.GetComponent<MeshRenderer>()?.Mesh);
        set
        {
            _mesh = value;
            GeometryChanged();
        }
    }

    internal override void AccumulateMass(ref MassAccumulator mass, in Matrix4x4 localToFrame)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0)
            return;
        var points = Transform(mesh.Vertices, localToFrame, Vector3.Zero);
        var solid = default(MassAccumulator);
        for (var s = 0; s < mesh.SubMeshCount; s++)
            solid.AddMesh(points, mesh.GetTriangles(s));
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        var box = max - min;
        // An open or flat mesh encloses no volume: weigh it as its bounding box instead.
        if (solid.Volume > 1e-6 * Math.Max(1e-12, (double)box.X * box.Y * box.Z))
            mass.Add(solid);
        else
            mass.AddBox(Vector3.Max(box, new Vector3(1e-3f)), (min + max) * 0.5f, Matrix4x4.Identity);
    }

    internal override RigidBodyShape? CreateShape(in Matrix4x4 localToFrame, Vector3 shift)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0)
            return null;
        var points = Transform(mesh.Vertices, localToFrame, shift);
        var distinct = new HashSet<Vector3>(points.Length);
        var unique = new List<JVector>(Math.Min(points.Length, 256));
        for (var i = 0; i < points.Length; i++)
        {
            if (distinct.Add(points[i]))
                unique.Add(points[i].ToJitter());
        }
        if (unique.Count > MaxHullPoints)
        {
            var sampled = ShapeHelper.SampleHull(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique), 2);
            unique = new List<JVector>(sampled);
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique);
        try
        {
            return new ColliderPointCloudShape(this, span);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A sliver cut off a mesh, or a node scaled flat, can leave its points on one plane or line, which
            // enclose no volume: such a hull is given a small thickness about its first point instead.
            Thicken(unique);
            return new ColliderPointCloudShape(this, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique));
        }
    }

    /// <summary>Smallest thickness given to a hull whose points enclose no volume, world units.</summary>
    public const float FlatHullThickness = 1e-3f;

    /// <summary>Adds a cube about the first point, a hundredth of the cloud's size on a side (at least <see cref="FlatHullThickness"/>).</summary>
    private static void Thicken(List<JVector> points)
    {
        var p = points[0];
        var size = 0f;
        for (var i = 1; i < points.Count; i++)
            size = MathF.Max(size, (points[i] - p).Length());
        var h = MathF.Max(FlatHullThickness, size * 0.01f) * 0.5f;
        for (var corner = 0; corner < 8; corner++)
            points.Add(new JVector(p.X + ((corner & 1) == 0 ? -h : h), p.Y + ((corner & 2) == 0 ? -h : h), p.Z + ((corner & 4) == 0 ? -h : h)));
    }

    private static Vector3[] Transform(Vector3[] vertices, in Matrix4x4 m, Vector3 shift)
    {
        var result = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
            result[i] = Vector3.Transform(vertices[i], m) - shift;
        return result;
    }
}
