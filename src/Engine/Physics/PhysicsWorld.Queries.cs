using System.Numerics;
using Jitter2.Collision;

namespace RunningSum.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.SweepCastFilterPre _castFilter;
    private int _castMask;

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and reports the first
    /// solid collider it touches. Triggers are never hit. A collider the sphere already overlaps at the start
    /// is a hit at distance 0.
    /// </summary>
    /// <param name="origin">Start of the sphere's centre, world space.</param>
    /// <param name="radius">Sphere radius in world units.</param>
    /// <param name="direction">Direction of travel (need not be unit length; zero never hits).</param>
    /// <param name="hit">The hit, when there is one.</param>
    /// <param name="maxDistance">Longest travel of the centre in world units; unlimited by default.</param>
    /// <param name="layerMask">Layers that can be hit (bit i for layer i).</param>
    /// <returns>Whether anything was hit.</returns>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out SphereCastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers)
    {
        hit = default;
        if (_solver is null || direction.LengthSquared() < 1e-20f || !(maxDistance >= 0) || !float.IsFinite(radius))
            return false;
        SyncTransforms();
        var from = origin.ToJitter();
        var dir = Vector3.Normalize(direction).ToJitter();
        _castMask = layerMask;
        var tree = _solver.DynamicTree;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(Math.Max(0f, radius), from, dir, _castFilter, null,
                out var proxy, out _, out var pointB, out var normal, out var lambda)
            : tree.SweepCastSphere(Math.Max(0f, radius), from, dir, maxDistance, _castFilter, null,
                out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape owned)
            return false;
        // The solver's normal points from the sphere towards the surface; a hit normal faces the sphere.
        var n = -normal.ToNumerics();
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -Vector3.Normalize(direction);
        hit = new SphereCastHit(pointB.ToNumerics(), n, lambda, owned.Collider);
        return true;
    }

    private bool AcceptForCast(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape owned && PhysicsLayers.Contains(_castMask, owned.Collider.Node.Layer);
}
