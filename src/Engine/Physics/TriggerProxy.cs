using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace RunningSum.Engine.Physics;

/// <summary>
/// A trigger volume in the world's trigger tree. Triggers never enter the solver, so they cost nothing in
/// its broad or narrow phase and can never produce contacts; their overlaps are tested after each step.
/// </summary>
internal sealed class TriggerProxy : IDynamicTreeProxy
{
    private JBoundingBox _box;

    public TriggerProxy(Collider collider, RigidBodyShape shape)
    {
        Collider = collider;
        Shape = shape;
    }

    public Collider Collider { get; }

    /// <summary>The volume in the trigger's own frame (scaled, not rotated); never attached to a body.</summary>
    public RigidBodyShape Shape { get; set; }

    public JVector Position;

    public JQuaternion Orientation = JQuaternion.Identity;

    public bool InTree;

    public int NodePtr { get; set; } = DynamicTree.NullNode;

    int IPartitionedSetIndex.SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox => _box;

    public void UpdateBox() => Shape.CalculateBoundingBox(Orientation, Position, out _box);
}
