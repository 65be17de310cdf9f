using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Physics;

/// <summary>
/// A box collider in its node's local space, scaled with the node. Added to a node that has a mesh and
/// no size set yet, it fits the mesh's bounds.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private bool _sizeSet;

    /// <summary>Full size of the box in local units (before the node's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            _sizeSet = true;
            GeometryChanged();
        }
    }

    /// <summary>Centre of the box in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            _sizeSet = true;
            GeometryChanged();
        }
    }

    protected internal override void Awake()
    {
        if (_sizeSet)
            return;
        var mesh = Node.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0)
            return;
        _size = mesh.Bounds.Size;
        _center = mesh.Bounds.Center;
    }

    internal override void AccumulateMass(ref MassAccumulator mass, in Matrix4x4 localToFrame)
    {
        Place(localToFrame, out var size, out var center, out var rotation);
        mass.AddBox(size, center, rotation);
    }

    internal override RigidBodyShape? CreateShape(in Matrix4x4 localToFrame, Vector3 shift)
    {
        Fit(localToFrame, shift, out var jsize, out var translation, out var rotation);
        if (IsUntransformed(translation, rotation))
            return new ColliderBoxShape(this, jsize);
        return new ColliderTransformedShape(this, new BoxShape(jsize), translation.ToJitter(), JitterConversions.ToJitterRotation(rotation));
    }

    internal override bool TryUpdateShape(RigidBodyShape shape, in Matrix4x4 localToFrame, Vector3 shift)
    {
        Fit(localToFrame, shift, out var jsize, out var translation, out var rotation);
        switch (shape)
        {
            case ColliderTransformedShape { OriginalShape: BoxShape box } moved when moved.Collider == this:
                // A moved box stays a moved box, even when its offset comes back to zero: one shape for good.
                box.Size = jsize;
                moved.Translation = translation.ToJitter();
                moved.Transformation = JitterConversions.ToJitterRotation(rotation);
                return true;
            case ColliderBoxShape plain when plain.Collider == this && IsUntransformed(translation, rotation):
                plain.Size = jsize;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The Jitter box size, offset and rotation of the box in the target frame, moved by −<paramref name="shift"/>.</summary>
    private void Fit(in Matrix4x4 localToFrame, Vector3 shift, out JVector jsize, out Vector3 translation, out Matrix4x4 rotation)
    {
        Place(localToFrame, out var size, out var center, out rotation);
        // Jitter boxes take full sizes; a flat box still needs some thickness for its support map.
        jsize = Vector3.Max(size, new Vector3(1e-4f)).ToJitter();
        translation = center - shift;
    }

    private static bool IsUntransformed(Vector3 translation, in Matrix4x4 rotation) =>
        translation.LengthSquared() < 1e-12f && rotation.IsIdentity;

    /// <summary>The box's size, centre and rotation in the target frame (scale taken out of the matrix).</summary>
    private void Place(in Matrix4x4 m, out Vector3 size, out Vector3 center, out Matrix4x4 rotation)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(ax.Length(), ay.Length(), az.Length());
        size = _size * scale;
        center = Vector3.Transform(_center, m);
        ax = scale.X > 1e-12f ? ax / scale.X : Vector3.UnitX;
        ay = scale.Y > 1e-12f ? ay / scale.Y : Vector3.UnitY;
        az = scale.Z > 1e-12f ? az / scale.Z : Vector3.UnitZ;
        rotation = new Matrix4x4(
            ax.X, ax.Y, ax.Z, 0,
            ay.X, ay.Y, ay.Z, 0,
            az.X, az.Y, az.Z, 0,
            0, 0, 0, 1);
        if (IsNearIdentity(rotation))
            rotation = Matrix4x4.Identity;
    }

    private static bool IsNearIdentity(in Matrix4x4 r) =>
        MathF.Abs(r.M11 - 1) < 1e-6f && MathF.Abs(r.M22 - 1) < 1e-6f && MathF.Abs(r.M33 - 1) < 1e-6f
        && MathF.Abs(r.M12) < 1e-6f && MathF.Abs(r.M13) < 1e-6f && MathF.Abs(r.M21) < 1e-6f
        && MathF.Abs(r.M23) < 1e-6f && MathF.Abs(r.M31) < 1e-6f && MathF.Abs(r.M32) < 1e-6f;
}
