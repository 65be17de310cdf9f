using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

/// <summary>A collision shape on a node; solid or a trigger volume.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get; set; }
}
