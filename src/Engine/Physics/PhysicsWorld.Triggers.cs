using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

/// <summary>
/// Trigger pairs. Trigger volumes live in a tree of their own, outside the solver. After each step every
/// collider that moved (or appeared) has its pairs tested again: a solid collider against the trigger tree,
/// a trigger against both trees. A pair needs at least one collider on a rigid body, two different bodies,
/// and layers that meet. Pairs that began or ended become events, delivered once per pair to the
/// components of both colliders' nodes (and of their rigid bodies' nodes).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree _triggerTree;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _currentPartners = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _toCheck = new();
    private List<TriggerEvent> _pendingEvents = new();
    private List<TriggerEvent> _deliveringEvents = new();
    private int _triggerCount;

    /// <summary>Trigger volumes in the world.</summary>
    public int TriggerCount => _triggerCount;

    private void UpdateTriggers()
    {
        if (_triggerCount == 0)
        {
            // No trigger, so no pair: only forget the marks.
            for (var i = 0; i < _toCheck.Count; i++)
                _toCheck[i].NeedsOverlapCheck = false;
            _toCheck.Clear();
            for (var i = 0; i < _bodies.Count; i++)
                _bodies[i].Moved = false;
            return;
        }
        for (var i = 0; i < _triggers.Count; i++)
            SyncTrigger(_triggers[i]);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.Moved)
                continue;
            body.Moved = false;
            var colliders = body.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                if (!colliders[k].IsTrigger)
                    MarkForOverlapCheck(colliders[k]);
            }
        }
        for (var i = 0; i < _toCheck.Count; i++)
        {
            var collider = _toCheck[i];
            // A collider removed (or removed and added again) since it was marked is skipped or seen once.
            if (!collider.NeedsOverlapCheck || collider.RegisteredIn != this)
                continue;
            collider.NeedsOverlapCheck = false;
            RefreshOverlaps(collider);
        }
        _toCheck.Clear();
    }

    private void MarkForOverlapCheck(Collider collider)
    {
        if (collider.NeedsOverlapCheck)
            return;
        collider.NeedsOverlapCheck = true;
        _toCheck.Add(collider);
    }

    /// <summary>Moves a trigger volume to its node's current pose (triggers on moving nodes need no rigid body).</summary>
    private void SyncTrigger(Collider collider)
    {
        var node = collider.Node;
        // Most triggers stand still: a pose unmoved since the last sync needs no matrix at all.
        if (collider.SyncedVersion == node.TransformVersion)
            return;
        var matrix = node.LocalToWorld;
        collider.SyncedVersion = node.TransformVersion;
        if (matrix == collider.SyncedMatrix)
            return;
        var proxy = collider.Trigger!;
        var position = node.Position;
        var rotation = node.Rotation;
        var relative = matrix * InverseFrame(position, rotation);
        collider.SyncedMatrix = matrix;
        if (!NearlyEqual(relative, collider.SyncedRelative))
        {
            var shape = collider.UpdateOrCreateShape(proxy.Shape, relative, System.Numerics.Vector3.Zero);
            collider.SyncedRelative = relative;
            if (shape is not null)
                proxy.Shape = shape;
        }
        proxy.Position = position.ToJitter();
        proxy.Orientation = rotation.ToJitter();
        proxy.UpdateBox();
        _triggerTree.Update(proxy);
        MarkForOverlapCheck(collider);
    }

    private void RefreshOverlaps(Collider collider)
    {
        JBoundingBox box;
        if (collider.Trigger is { } trigger)
            box = trigger.WorldBoundingBox;
        else if (collider.SolidShape is { } solid)
            box = solid.WorldBoundingBox;
        else
            return;

        _candidates.Clear();
        _triggerTree.Query(_candidates, box);
        if (collider.IsTrigger && _solver is not null)
            _solver.DynamicTree.Query(_candidates, box);

        var partners = _currentPartners;
        partners.Clear();
        for (var i = 0; i < _candidates.Count; i++)
        {
            var other = _candidates[i] switch
            {
                TriggerProxy t => t.Collider,
                IColliderShape s => s.Collider,
                _ => null,
            };
            if (other is null || other == collider || !CanPair(collider, other) || partners.Contains(other))
                continue;
            if (Overlap(collider, other))
                partners.Add(other);
        }
        _candidates.Clear();
        // The tree's order depends on its shape; pairs that begin in the same step are delivered in the order
        // the colliders were created instead, so game rules that hang on the order can be written down.
        SortByCreation(partners);

        var overlaps = collider.Overlaps;
        for (var i = overlaps.Count - 1; i >= 0; i--)
        {
            var other = overlaps[i];
            if (partners.Contains(other))
                continue;
            overlaps.RemoveAt(i);
            other.Overlaps.Remove(collider);
            QueueTriggerEvent(collider, other, enter: false);
        }
        for (var i = 0; i < partners.Count; i++)
        {
            var other = partners[i];
            if (overlaps.Contains(other))
                continue;
            overlaps.Add(other);
            other.Overlaps.Add(collider);
            QueueTriggerEvent(collider, other, enter: true);
        }
        partners.Clear();
    }

    private static void SortByCreation(List<Collider> colliders)
    {
        for (var i = 1; i < colliders.Count; i++)
        {
            var item = colliders[i];
            var j = i - 1;
            while (j >= 0 && colliders[j].CreationIndex > item.CreationIndex)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }
            colliders[j + 1] = item;
        }
    }

    private bool CanPair(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger)
            return false;
        if (a.Attached is null && b.Attached is null)
            return false;
        if (a.Attached is not null && a.Attached == b.Attached)
            return false;
        return Layers.LayersMeet(a.Node.Layer, b.Node.Layer);
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (UprightBoxes(a, b, out var overlap))
            return overlap;
        Volume(a, out var shapeA, out var positionA, out var orientationA);
        Volume(b, out var shapeB, out var positionB, out var orientationB);
        if (shapeA is null || shapeB is null)
            return false;
        return NarrowPhase.Overlap(shapeA, shapeB, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>
    /// Two boxes whose nodes are not turned: an exact test of their world boxes, in which boxes that only
    /// touch do not overlap. GJK in single precision decides a touch either way depending on the shapes and
    /// their distance from the origin, and a rule that hangs on a touch should not be a coin toss.
    /// </summary>
    private static bool UprightBoxes(Collider a, Collider b, out bool overlap)
    {
        overlap = false;
        if (a is not BoxCollider boxA || b is not BoxCollider boxB || !Upright(a.Node) || !Upright(b.Node))
            return false;
        var (minA, maxA) = WorldBox(boxA);
        var (minB, maxB) = WorldBox(boxB);
        overlap = minA.X < maxB.X && maxA.X > minB.X && minA.Y < maxB.Y && maxA.Y > minB.Y && minA.Z < maxB.Z && maxA.Z > minB.Z;
        return true;
    }

    private static bool Upright(Node node)
    {
        var r = node.Rotation;
        return MathF.Abs(r.X) < 1e-6f && MathF.Abs(r.Y) < 1e-6f && MathF.Abs(r.Z) < 1e-6f;
    }

    private static (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) WorldBox(BoxCollider box)
    {
        var node = box.Node;
        var scale = node.LossyScale;
        var center = node.Position + box.Center * scale;
        var half = System.Numerics.Vector3.Abs(box.Size * scale) * 0.5f;
        return (center - half, center + half);
    }

    private static void Volume(Collider collider, out RigidBodyShape? shape, out JVector position, out JQuaternion orientation)
    {
        if (collider.Trigger is { } trigger)
        {
            shape = trigger.Shape;
            position = trigger.Position;
            orientation = trigger.Orientation;
        }
        else if (collider.SolidShape is { RigidBody: { } body } solid)
        {
            shape = solid;
            position = body.Position;
            orientation = body.Orientation;
        }
        else
        {
            shape = null;
            position = JVector.Zero;
            orientation = JQuaternion.Identity;
        }
    }

    private void QueueTriggerEvent(Collider a, Collider b, bool enter) =>
        _pendingEvents.Add(new TriggerEvent(a, a.Attached?.Node, b, b.Attached?.Node, enter));

    /// <summary>
    /// Delivers the events gathered since the last delivery. Events raised by the handlers themselves (a
    /// collider switched off in an enter handler) wait for the next step.
    /// </summary>
    private void DeliverTriggerEvents()
    {
        if (_pendingEvents.Count == 0)
            return;
        (_pendingEvents, _deliveringEvents) = (_deliveringEvents, _pendingEvents);
        var events = _deliveringEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Notify(e.A.Node, e.B, e.Enter);
            if (e.BodyA is not null && e.BodyA != e.A.Node)
                Notify(e.BodyA, e.B, e.Enter);
            Notify(e.B.Node, e.A, e.Enter);
            if (e.BodyB is not null && e.BodyB != e.B.Node)
                Notify(e.BodyB, e.A, e.Enter);
        }
        events.Clear();
    }

    private static void Notify(Node node, Collider other, bool enter)
    {
        if (node.IsDestroyed)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
                continue;
            try
            {
                if (enter)
                    component.OnTriggerEnter(other);
                else
                    component.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
