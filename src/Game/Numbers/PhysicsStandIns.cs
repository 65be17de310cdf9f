using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Numbers;

// NOTE: temporary stand-ins with the shape of the engine's physics components, used until
// RunningSum.Engine.Physics offers them; deleting this file switches the number models to the real ones.

public sealed class BoxCollider : Component
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }
}

public sealed class MeshCollider : Component
{
    public Mesh? Mesh { get; set; }

    public bool Convex { get; set; }
}

public sealed class RigidBody : Component
{
    public Vector3 Velocity { get; set; }
}

public static class GroundProbe
{
    /// <summary>Whether a sphere of <paramref name="radius"/> cast straight down from <paramref name="origin"/> hits anything.</summary>
    public static bool SphereCastDown(Scene scene, Vector3 origin, float radius) => true;
}
