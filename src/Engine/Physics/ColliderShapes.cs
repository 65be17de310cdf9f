using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RunningSum.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was made for, so filters and casts find it without a look-up table.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider collider, JVector size) : base(size) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class ColliderPointCloudShape : PointCloudShape, IColliderShape
{
    public ColliderPointCloudShape(Collider collider, ReadOnlySpan<JVector> points) : base(points) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class ColliderTransformedShape : TransformedShape, IColliderShape
{
    public ColliderTransformedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public Collider Collider { get; }
}
