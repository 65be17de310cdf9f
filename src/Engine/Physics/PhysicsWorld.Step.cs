using System.Numerics;
using Jitter2.LinearMath;

namespace RunningSum.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private partial void StepCore(float deltaTime)
    {
        if (_solver is not null)
        {
            SyncTransforms();
            // With nothing dynamic the solver has nothing to do: kinematic and static bodies are placed by their
            // nodes. Skipping it saves its fixed cost (some 25 µs, mostly a scan of its pair table).
            if (CountDynamicBodies() > 0)
                _solver.Step(deltaTime, Multithreaded);
            ReadBack(deltaTime);
        }
        UpdateTriggers();
        DeliverTriggerEvents();
    }

    /// <summary>
    /// Hands node poses changed by game code since the last step to their bodies and static colliders. Runs
    /// before every step and every cast; call it after moving nodes when a query must see the new poses at once.
    /// </summary>
    public void SyncTransforms()
    {
        if (_solver is null)
            return;
        ProcessOrphans();
        for (var i = 0; i < _bodies.Count; i++)
            SyncBody(_bodies[i]);
        for (var i = 0; i < _staticSolids.Count; i++)
            SyncStatic(_staticSolids[i]);
    }

    private void SyncBody(RigidBody rigidBody)
    {
        var node = rigidBody.Node;
        var matrix = node.LocalToWorld;
        var rebuild = rigidBody.ShapesDirty;
        if (!rebuild && rigidBody.HasChildColliders)
        {
            // A collider below the body's node may have moved relative to it (a part swinging or sagging).
            var inverse = InverseFrame(node.Position, node.Rotation);
            var colliders = rigidBody.Colliders;
            for (var i = 0; i < colliders.Count && !rebuild; i++)
            {
                var collider = colliders[i];
                if (!collider.IsTrigger && collider.Node != node)
                    rebuild = !NearlyEqual(collider.Node.LocalToWorld * inverse, collider.SyncedRelative);
            }
        }
        if (!rebuild && matrix == rigidBody.SyncedMatrix)
            return;
        if (!rebuild)
        {
            var inverse = InverseFrame(node.Position, node.Rotation);
            var colliders = rigidBody.Colliders;
            // Only the scale of the node's own colliders can change here (children were checked above).
            for (var i = 0; i < colliders.Count && !rebuild; i++)
            {
                var collider = colliders[i];
                if (!collider.IsTrigger && collider.Node == node)
                    rebuild = !NearlyEqual(matrix * inverse, collider.SyncedRelative);
            }
        }
        if (rebuild)
        {
            RebuildBody(rigidBody);
        }
        else
        {
            PlaceBody(rigidBody, node.Position, node.Rotation);
            rigidBody.SyncedMatrix = matrix;
            rigidBody.Moved = true;
        }
        if (rigidBody.BodyType != RigidBodyType.Static)
            rigidBody.Body!.SetActivationState(true);
    }

    private void SyncStatic(Collider collider)
    {
        var node = collider.Node;
        var matrix = node.LocalToWorld;
        if (matrix == collider.SyncedMatrix)
            return;
        var position = node.Position;
        var rotation = node.Rotation;
        var body = collider.StaticBody!;
        var relative = matrix * InverseFrame(position, rotation);
        if (!NearlyEqual(relative, collider.SyncedRelative)
            && collider.UpdateOrCreateShape(collider.SolidShape, relative, Vector3.Zero) is { } shape)
        {
            // Scaled (or mirrored) since the shape was made: reshape it, or build it again in the same body.
            if (!ReferenceEquals(shape, collider.SolidShape))
            {
                body.RemoveShape(collider.SolidShape!, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                collider.SolidShape = shape;
            }
            collider.SyncedRelative = relative;
        }
        body.Position = position.ToJitter();
        body.Orientation = rotation.ToJitter();
        collider.SyncedMatrix = matrix;
        MarkForOverlapCheck(collider);
    }

    /// <summary>Writes dynamic bodies' poses to their nodes and notes which bodies moved during the step.</summary>
    private void ReadBack(float deltaTime)
    {
        var inverseStep = deltaTime > 0 ? 1f / deltaTime : 0f;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rigidBody = _bodies[i];
            var body = rigidBody.Body!;
            if (rigidBody.BodyType == RigidBodyType.Static)
                continue;
            var position = body.Position;
            var orientation = body.Orientation;
            var moved = position != rigidBody.LastPosition || !SameOrientation(orientation, rigidBody.LastOrientation);
            if (rigidBody.BodyType == RigidBodyType.Kinematic)
            {
                rigidBody.KinematicVelocity = (position - rigidBody.LastPosition).ToNumerics() * inverseStep;
            }
            else
            {
                if (body.IsActive)
                {
                    var w = body.AngularVelocity.ToNumerics();
                    if (w.LengthSquared() > rigidBody.MaxAngularVelocity * rigidBody.MaxAngularVelocity)
                        body.AngularVelocity = rigidBody.ClampAngular(w).ToJitter();
                }
                if (moved)
                {
                    var rotation = Quaternion.Normalize(orientation.ToNumerics());
                    var node = rigidBody.Node;
                    node.SetPositionAndRotation(position.ToNumerics() - Vector3.Transform(rigidBody.CenterOffset, rotation), rotation);
                    rigidBody.SyncedMatrix = node.LocalToWorld;
                }
            }
            rigidBody.Moved |= moved;
            rigidBody.LastPosition = position;
            rigidBody.LastOrientation = orientation;
        }
    }

    private int CountDynamicBodies()
    {
        var count = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].BodyType == RigidBodyType.Dynamic)
                count++;
        }
        return count;
    }

    private static bool SameOrientation(in JQuaternion a, in JQuaternion b) =>
        a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
