using System.Numerics;

namespace RunningSum.Engine.Physics;

/// <summary>The first collider met by a sphere cast.</summary>
public readonly struct SphereCastHit
{
    public SphereCastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The contact point on the hit collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, pointing back towards the sphere.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the sphere's centre travelled along the direction before touching, in world units (0 when it started inside).</summary>
    public float Distance { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
