/*
 * Turns the scene's colliders and rigid bodies into solver objects and keeps both sides matched as
 * they come, change and go. A trigger gets a proxy in the trigger tree; a solid collider goes into
 * the body of the nearest rigid body at or above its node, or gets a static body of its own.
 * Changes to a rigid body's shapes end in RebuildBody, which works out centre, shapes, mass and
 * pose together. When a rigid body goes, its colliders wait as orphans until the next
 * SyncTransforms. Lists are kept dense by swap removal, so each member stores its own index and
 * must have it updated on a move.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Colliders whose rigid body was removed, filled by RemoveBody and emptied by ProcessOrphans.
    /// A collider may have found another home, or been unregistered, while it waits here.
    /// </summary>
    private readonly List<Collider> _orphans = new();
    /// <summary>
    /// Solid colliders that own a static body; a collider's place here is its KindIndex. SyncStatic
    /// uses StaticBody without a null check, so list entry and body must be set and cleared
    /// together.
    /// </summary>
    private readonly List<Collider> _staticSolids = new();
    /// <summary>
    /// Reused by AddBody to gather colliders without allocating a list per call, and cleared again
    /// afterwards so that it keeps no collider alive.
    /// </summary>
    private readonly List<Collider> _scratchColliders = new();

    // ---- Colliders ----

    internal void AddCollider(Collider collider)
    {
        if (collider.RegisteredIn is not null)
            return;
        collider.RegisteredIn = this;
        collider.RegistryIndex = _colliders.Count;
        _colliders.Add(collider);
        if (collider.IsTrigger)
            CreateTrigger(collider);
        // This runs for triggers too: a trigger below a rigid body joins its collider list,
        // although it has a proxy of its own and adds no solid shape. A solid collider without
        // such a body becomes static.
        var body = FindBody(collider.Node);
        if (body is not null)
            Attach(collider, body);
        else if (!collider.IsTrigger)
            CreateStaticBody(collider);
        MarkForOverlapCheck(collider);
    }

    /// <summary>
    /// Goes by what the collider holds (proxy, static body, attachment) and not by IsTrigger, so it
    /// still cleans up properly when ReregisterCollider calls it after the kind has changed.
    /// </summary>
    internal void RemoveCollider(Collider collider)
    {
        if (collider.RegisteredIn != this)
            return;
        var overlaps = collider.Overlaps;
        for (var i = 0; i < overlaps.Count; i++)
        {
            // An overlap is recorded on both colliders, so the other side's entry must go as well.
            // The exit event is queued here, because once the list is cleared nothing remembers
            // who the partners were.
            overlaps[i].Overlaps.Remove(collider);
            QueueTriggerEvent(collider, overlaps[i], enter: false);
        }
        overlaps.Clear();
        RemoveTriggerProxy(collider);
        Detach(collider);
        var last = _colliders.Count - 1;
        var index = collider.RegistryIndex;
        // The last collider fills the gap. With A, B, C and A removed, C moves to slot 0 and gets
        // index 0. The removed collider's own index is reset only after this, since it may itself
        // be the last one, and the line below would then write the old index back.
        _colliders[index] = _colliders[last];
        _colliders[index].RegistryIndex = index;
        _colliders.RemoveAt(last);
        collider.RegistryIndex = -1;
        collider.RegisteredIn = null;
        collider.NeedsOverlapCheck = false;
    }

    /// <summary>Takes a collider out and puts it back (its kind changed); overlaps end and are found again.</summary>
    internal void ReregisterCollider(Collider collider)
    {
        RemoveCollider(collider);
        if (collider.IsActiveAndEnabled)
            AddCollider(collider);
    }

    /// <summary>Rebuilds a collider's shape after its geometry changed; its overlaps are kept and tested again.</summary>
    internal void RefreshCollider(Collider collider)
    {
        if (collider.RegisteredIn != this)
            return;
        if (collider.IsTrigger)
        {
            // A registered trigger has no proxy when its geometry gave no shape earlier; a refresh
            // is its chance to get one. The static branch below does the same for a missing body.
            if (collider.Trigger is null)
                CreateTrigger(collider);
            else
                ReshapeTrigger(collider);
        }
        else if (collider.Attached is { } body)
        {
            // One changed shape can shift the centre of mass, and all shapes in the body are laid
            // out around that centre, so the whole body is rebuilt.
            RebuildBody(body);
        }
        else if (collider.StaticBody is null)
        {
            CreateStaticBody(collider);
        }
        else
        {
            ReshapeStaticBody(collider);
        }
        MarkForOverlapCheck(collider);
    }

    /// <summary>Refits a trigger volume to its collider's geometry, keeping its proxy and, where it can, its shape.</summary>
    private void ReshapeTrigger(Collider collider)
    {
        var proxy = collider.Trigger!;
        var relative = ShapeFrame(collider.Node, out var position, out var rotation, out var matrix);
        if (collider.UpdateOrCreateShape(proxy.Shape, relative, Vector3.Zero) is not { } shape)
        {
            // Geometry that no longer gives a shape loses its proxy, but the collider stays
            // registered, so a later refresh can create the proxy anew.
            RemoveTriggerProxy(collider);
            return;
        }
        collider.SyncedMatrix = matrix;
        collider.SyncedRelative = relative;
        proxy.Shape = shape;
        proxy.Position = position.ToJitter();
        proxy.Orientation = rotation.ToJitter();
        // The box has to be recomputed from the new shape and pose first, because the tree files
        // the proxy by its box.
        proxy.UpdateBox();
        _triggerTree.Update(proxy);
    }

    /// <summary>Refits a static collider's shape to its geometry in its own body, reshaping it in place where it can.</summary>
    private void ReshapeStaticBody(Collider collider)
    {
        var body = collider.StaticBody!;
        var relative = ShapeFrame(collider.Node, out var position, out var rotation, out var matrix);
        var current = collider.SolidShape;
        if (collider.UpdateOrCreateShape(current, relative, Vector3.Zero) is not { } shape)
        {
            RemoveStaticBody(collider);
            return;
        }
        // The same reference back means the shape was changed in place and is still in the body.
        // Only a different object has to be swapped in, the old one leaving first.
        if (!ReferenceEquals(shape, current))
        {
            if (current is not null)
                body.RemoveShape(current, MassInertiaUpdateMode.Preserve);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.SolidShape = shape;
        }
        collider.SyncedMatrix = matrix;
        collider.SyncedRelative = relative;
        // Placing the body again hands the new bounds to the broad phase.
        body.Position = position.ToJitter();
        body.Orientation = rotation.ToJitter();
    }

    /// <summary>
    /// Copies friction and restitution without touching shapes or mass. In a shared body the
    /// collider's values count only if it is the first solid one, as ApplyMaterial decides.
    /// </summary>
    internal void RefreshMaterial(Collider collider)
    {
        if (collider.StaticBody is { } own)
        {
            own.Friction = collider.Friction;
            own.Restitution = collider.Restitution;
        }
        else if (collider.Attached is { Body: { } body } rigidBody)
        {
            ApplyMaterial(rigidBody, body);
        }
    }

    /// <summary>
    /// A collider is measured by its trigger proxy if it has one, then by its solid shape. With
    /// neither, the result is a box of zero size at the node's position, not an error.
    /// </summary>
    internal Bounds BoundsOf(Collider collider)
    {
        JBoundingBox box;
        if (collider.Trigger is { } trigger)
            box = trigger.WorldBoundingBox;
        else if (collider.SolidShape is { } shape)
            box = shape.WorldBoundingBox;
        else
            return new Bounds(collider.Node.Position, Vector3.Zero);
        return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
    }

    /// <summary>
    /// The node's pose split for a collider: its world position and rotation (the body's frame) and what
    /// the world matrix adds to that frame (scale, mirroring), which goes into the shape.
    /// </summary>
    private static Matrix4x4 ShapeFrame(Node node, out Vector3 position, out Quaternion rotation, out Matrix4x4 matrix)
    {
        position = node.Position;
        rotation = node.Rotation;
        matrix = node.LocalToWorld;
        // Vectors are rows here, so the node's matrix applies first and the inverse frame then
        // takes position and rotation off again. An unrotated node at (5, 0, 0) with scale 2
        // leaves a plain scale of 2.
        return matrix * InverseFrame(position, rotation);
    }

    private void CreateTrigger(Collider collider)
    {
        var relative = ShapeFrame(collider.Node, out var position, out var rotation, out var matrix);
        collider.SyncedMatrix = matrix;
        collider.SyncedVersion = null;
        collider.SyncedRelative = relative;
        var shape = collider.CreateShape(relative, Vector3.Zero);
        if (shape is null)
            return;
        var proxy = new TriggerProxy(collider, shape)
        {
            Position = position.ToJitter(),
            Orientation = rotation.ToJitter(),
        };
        proxy.UpdateBox();
        _triggerTree.AddProxy(proxy, active: false);
        // InTree and _triggerCount change together, here and in RemoveTriggerProxy, so the count
        // matches the proxies in the tree.
        proxy.InTree = true;
        _triggerCount++;
        collider.Trigger = proxy;
        collider.KindIndex = _triggers.Count;
        _triggers.Add(collider);
    }

    /// <summary>
    /// Does nothing without a proxy, so RemoveCollider can call it for solid colliders too.
    /// </summary>
    private void RemoveTriggerProxy(Collider collider)
    {
        if (collider.Trigger is not { } proxy)
            return;
        if (proxy.InTree)
        {
            _triggerTree.RemoveProxy(proxy);
            proxy.InTree = false;
            _triggerCount--;
        }
        collider.Trigger = null;
        SwapRemove(_triggers, collider);
    }

    private void CreateStaticBody(Collider collider)
    {
        var relative = ShapeFrame(collider.Node, out var position, out var rotation, out var matrix);
        collider.SyncedMatrix = matrix;
        collider.SyncedRelative = relative;
        var shape = collider.CreateShape(relative, Vector3.Zero);
        // Without a usable shape no body is made and the collider is not listed. It stays
        // registered with StaticBody null, which RefreshCollider takes as a request to try again.
        if (shape is null)
            return;
        var body = Solver.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = collider;
        body.Position = position.ToJitter();
        body.Orientation = rotation.ToJitter();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Friction = collider.Friction;
        body.Restitution = collider.Restitution;
        collider.StaticBody = body;
        collider.SolidShape = shape;
        collider.KindIndex = _staticSolids.Count;
        _staticSolids.Add(collider);
    }

    /// <summary>
    /// The shape leaves the solver along with its body, so it is only forgotten here and not
    /// removed by itself.
    /// </summary>
    private void RemoveStaticBody(Collider collider)
    {
        if (collider.StaticBody is null)
            return;
        Solver.Remove(collider.StaticBody);
        collider.StaticBody = null;
        collider.SolidShape = null;
        SwapRemove(_staticSolids, collider);
    }

    /// <summary>Removes a collider from the trigger or static list it is in, by its index there.</summary>
    private static void SwapRemove(List<Collider> list, Collider collider)
    {
        var index = collider.KindIndex;
        // KindIndex serves both the trigger list and the static list, so the entry is compared
        // with the collider before anything moves. An index that does not belong to this list then
        // leaves it untouched.
        if (index < 0 || index >= list.Count || list[index] != collider)
            return;
        var last = list.Count - 1;
        list[index] = list[last];
        list[index].KindIndex = index;
        list.RemoveAt(last);
        collider.KindIndex = -1;
    }

    /// <summary>
    /// Expects a collider that has neither a static body nor another rigid body; callers make sure
    /// of that. Only a solid collider changes the body's shapes, so a trigger joins without a
    /// rebuild.
    /// </summary>
    private void Attach(Collider collider, RigidBody body)
    {
        collider.Attached = body;
        body.Colliders.Add(collider);
        if (!collider.IsTrigger)
            RebuildBody(body);
    }

    /// <summary>Takes a collider's solid shape out of whatever body holds it.</summary>
    private void Detach(Collider collider)
    {
        RemoveStaticBody(collider);
        if (collider.Attached is { } owner)
        {
            owner.Colliders.Remove(collider);
            if (collider.SolidShape is { } shape && owner.Body is { } body)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                // The mass and centre are recomputed before the next step, not at once: when a whole node is
                // destroyed its body usually follows right after.
                owner.ShapesDirty = true;
            }
            collider.Attached = null;
        }
        collider.SolidShape = null;
    }

    /// <summary>Gives colliders whose rigid body went away a new home: an ancestor's body, or their own static body.</summary>
    private void ProcessOrphans()
    {
        if (_orphans.Count == 0)
            return;
        for (var i = 0; i < _orphans.Count; i++)
        {
            var collider = _orphans[i];
            // Skips colliders that were unregistered or rehomed while waiting. If a whole node is
            // destroyed, body first, its colliders are unregistered by now and no static body is
            // built for them in vain.
            if (collider.RegisteredIn != this || collider.Attached is not null || collider.StaticBody is not null)
                continue;
            var body = FindBody(collider.Node);
            if (body is not null)
                Attach(collider, body);
            else if (!collider.IsTrigger)
                CreateStaticBody(collider);
            MarkForOverlapCheck(collider);
        }
        _orphans.Clear();
    }

    // ---- Bodies ----

    internal void AddBody(RigidBody rigidBody)
    {
        if (rigidBody.Body is not null)
            return;
        var body = Solver.CreateRigidBody();
        body.Tag = rigidBody;
        // No drag on flight (a falling piece keeps gaining speed as gravity says); a little on spin, so resting bodies settle.
        body.Damping = (0f, body.Damping.angular);
        // Must be set before the colliders are gathered: FindBody passes over a rigid body whose
        // Body is null, so none of them would be found to belong here.
        rigidBody.Body = body;
        rigidBody.RegistryIndex = _bodies.Count;
        _bodies.Add(rigidBody);
        ApplyBodySettings(rigidBody);

        // Colliders already on the node or below now belong to this body rather than to a static body or an ancestor's.
        _scratchColliders.Clear();
        rigidBody.Node.GetComponentsInChildren(_scratchColliders);
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            var collider = _scratchColliders[i];
            // FindBody gives the nearest body, so colliders under another registered rigid body
            // further down stay with that one.
            if (collider.RegisteredIn != this || collider.Attached == rigidBody || FindBody(collider.Node) != rigidBody)
                continue;
            Detach(collider);
            // Done by hand and not through Attach, which would rebuild the body for every solid
            // collider; the single RebuildBody after the loop covers them all.
            collider.Attached = rigidBody;
            rigidBody.Colliders.Add(collider);
        }
        _scratchColliders.Clear();
        RebuildBody(rigidBody);

        if (rigidBody.BodyType == RigidBodyType.Dynamic)
        {
            body.Velocity = rigidBody.StoredVelocity.ToJitter();
            body.AngularVelocity = rigidBody.StoredAngularVelocity.ToJitter();
        }
        // Taken after RebuildBody has placed the body, so the first ReadBack measures movement
        // from here. A kinematic body would otherwise report a false velocity from the jump to its
        // node.
        rigidBody.LastPosition = body.Position;
        rigidBody.LastOrientation = body.Orientation;
        rigidBody.Moved = true;
    }

    internal void RemoveBody(RigidBody rigidBody)
    {
        if (rigidBody.Body is not { } body)
            return;
        // Velocities are read while the solver's body still exists; it is removed further down.
        var velocity = body.Velocity.ToNumerics();
        var angularVelocity = body.AngularVelocity.ToNumerics();
        rigidBody.Body = null;
        // Keep the velocity, so a body switched off and on again carries on.
        if (rigidBody.BodyType == RigidBodyType.Dynamic)
        {
            rigidBody.Velocity = velocity;
            rigidBody.AngularVelocity = angularVelocity;
        }
        for (var i = 0; i < rigidBody.Colliders.Count; i++)
        {
            var collider = rigidBody.Colliders[i];
            collider.Attached = null;
            // No RemoveShape is needed, since the body goes as a whole. The reference must be
            // dropped, though, or the collider would seem to hold a shape in a body that is gone.
            collider.SolidShape = null;
            _orphans.Add(collider);
        }
        rigidBody.Colliders.Clear();
        Solver.Remove(body);
        var last = _bodies.Count - 1;
        var index = rigidBody.RegistryIndex;
        _bodies[index] = _bodies[last];
        _bodies[index].RegistryIndex = index;
        _bodies.RemoveAt(last);
        rigidBody.RegistryIndex = -1;
    }

    /// <summary>
    /// Applies type, gravity and mass to the solver's body, and does nothing while there is none. A
    /// body that is not dynamic loses its solver velocity; ReadBack derives a kinematic body's
    /// velocity from its change of pose.
    /// </summary>
    internal void ApplyBodySettings(RigidBody rigidBody)
    {
        if (rigidBody.Body is not { } body)
            return;
        body.MotionType = rigidBody.BodyType switch
        {
            RigidBodyType.Kinematic => MotionType.Kinematic,
            RigidBodyType.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        body.AffectedByGravity = rigidBody.UseGravity;
        if (rigidBody.BodyType != RigidBodyType.Dynamic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        ApplyMass(rigidBody);
        if (rigidBody.BodyType != RigidBodyType.Static)
            body.SetActivationState(true);
    }

    internal void ApplyMass(RigidBody rigidBody)
    {
        if (rigidBody.Body is not { } body)
            return;
        var mass = rigidBody.Mass;
        // Without volume there is nothing to derive inertia from, so a sphere of radius 0.5 stands
        // in: 2/5 · m · 0.5² = 0.1 · m on each axis.
        var inertia = rigidBody.MassShape.Volume > 0 ? rigidBody.MassShape.InertiaAboutCenter(mass) : Sphere(mass);
        // Slivers cut from a mesh can be nearly flat: keep every principal moment clearly above zero.
        var floor = mass * 1e-6f;
        inertia.M11 = Math.Max(inertia.M11, floor);
        inertia.M22 = Math.Max(inertia.M22, floor);
        inertia.M33 = Math.Max(inertia.M33, floor);
        try
        {
            body.SetMassInertia(inertia, mass, false);
        }
        catch (ArgumentException)
        {
            // The floor raises only the diagonal, so the full matrix can still be refused. The
            // sphere's plain diagonal then takes its place and the body keeps its mass.
            body.SetMassInertia(Sphere(mass), mass, false);
        }

        static JSymmetricMatrix Sphere(float m) => new(0.1f * m, 0, 0, 0.1f * m, 0, 0.1f * m);
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its colliders, and places it at its node.</summary>
    private void RebuildBody(RigidBody rigidBody)
    {
        if (rigidBody.Body is not { } body)
            return;
        var node = rigidBody.Node;
        var position = node.Position;
        var rotation = node.Rotation;
        var inverse = InverseFrame(position, rotation);
        var mass = default(MassAccumulator);
        var colliders = rigidBody.Colliders;
        var solids = 0;
        var hasChildren = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsTrigger)
                continue;
            solids++;
            hasChildren |= collider.Node != node;
            // Remembered so that SyncBody can tell later whether this collider has moved or been
            // scaled relative to the body, which calls for another rebuild.
            collider.SyncedRelative = collider.Node.LocalToWorld * inverse;
            collider.AccumulateMass(ref mass, collider.SyncedRelative);
        }
        if (solids == 0)
        {
            // A body made of triggers only still gets a sensible centre and inertia.
            for (var i = 0; i < colliders.Count; i++)
                colliders[i].AccumulateMass(ref mass, colliders[i].Node.LocalToWorld * inverse);
        }
        // The first loop has to finish before any shape is made, because each shape is built
        // around the common centre. The centre is in the node's frame, and zero when the colliders
        // have no volume.
        var center = mass.Volume > 0 ? mass.Center : Vector3.Zero;
        rigidBody.CenterOffset = center;
        rigidBody.MassShape = mass;
        rigidBody.HasChildColliders = hasChildren;
        var attached = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsTrigger)
                continue;
            // A shape already in this body is reshaped in place where it can be: refits while playing (a
            // number's box after every change of the number) then allocate nothing.
            var current = collider.SolidShape is { } held && held.RigidBody == body ? held : null;
            RigidBodyShape? shape;
            try
            {
                shape = collider.UpdateOrCreateShape(current, collider.SyncedRelative, center);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Error($"Collider on '{collider.Node.Name}' has no usable shape: {e.Message}");
                shape = null;
            }
            // Three cases end here: reshaped in place (nothing to do), replaced (old out, new in),
            // or no usable shape left (old out only).
            if (!ReferenceEquals(shape, current))
            {
                if (current is not null)
                    body.RemoveShape(current, MassInertiaUpdateMode.Preserve);
                if (shape is not null)
                    body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            collider.SolidShape = shape;
            if (shape is not null)
                attached++;
            MarkForOverlapCheck(collider);
        }
        // Every shape counted above is in the body, so a differing count means that others are
        // left over, and only then is the scan worth its cost.
        if (body.Shapes.Count != attached)
            DropForeignShapes(rigidBody, body);
        ApplyMaterial(rigidBody, body);
        // Shapes were swapped with Preserve, which leaves mass and inertia alone, so they are set
        // here from the new MassShape. PlaceBody likewise needs the new CenterOffset.
        ApplyMass(rigidBody);
        PlaceBody(rigidBody, position, rotation);
        rigidBody.SyncedMatrix = node.LocalToWorld;
        rigidBody.ShapesDirty = false;
        rigidBody.Moved = true;
    }

    /// <summary>Takes out of <paramref name="body"/> every shape that none of its colliders holds any more.</summary>
    private static void DropForeignShapes(RigidBody rigidBody, Jitter2.Dynamics.RigidBody body)
    {
        // Runs backwards because RemoveShape shortens the list being walked.
        for (var i = body.Shapes.Count - 1; i >= 0; i--)
        {
            var shape = body.Shapes[i];
            if (shape is not IColliderShape { Collider: var owner } || owner.Attached != rigidBody || !ReferenceEquals(owner.SolidShape, shape))
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>
    /// A solver body has one friction and one restitution, so the first solid collider in the list
    /// sets them for the whole body. With only triggers the values stay as they were.
    /// </summary>
    private static void ApplyMaterial(RigidBody rigidBody, Jitter2.Dynamics.RigidBody body)
    {
        for (var i = 0; i < rigidBody.Colliders.Count; i++)
        {
            var collider = rigidBody.Colliders[i];
            if (collider.IsTrigger)
                continue;
            body.Friction = collider.Friction;
            body.Restitution = collider.Restitution;
            return;
        }
    }

    /// <summary>Puts the solver's body at the node's pose (the body sits at the centre of mass).</summary>
    private static void PlaceBody(RigidBody rigidBody, Vector3 position, Quaternion rotation)
    {
        var body = rigidBody.Body!;
        // The offset turns with the node: (0, 1, 0) on a node at (5, 0, 0), turned 90° about z,
        // puts the body at (4, 0, 0). ReadBack subtracts the same offset to get back to the node.
        body.Position = (position + Vector3.Transform(rigidBody.CenterOffset, rotation)).ToJitter();
        body.Orientation = rotation.ToJitter();
    }

    /// <summary>The nearest registered rigid body on <paramref name="node"/> or an ancestor.</summary>
    private static RigidBody? FindBody(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var body = n.GetComponent<RigidBody>();
            // A rigid body without a solver body does not count, and the search goes on upwards
            // past it.
            if (body is { Body: not null })
                return body;
        }
        return null;
    }

    /// <summary>World-to-frame matrix of a frame at <paramref name="position"/> turned by <paramref name="rotation"/> (no scale).</summary>
    private static Matrix4x4 InverseFrame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// Absorbs the rounding of multiplying by an inverse frame, which would otherwise cause
    /// rebuilds for nodes that merely moved. A scale of 2 against 2.000001 is equal, 2 against
    /// 2.001 is not. The fourth column is left out because it is constant in these affine matrices.
    /// </summary>
    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }
}
