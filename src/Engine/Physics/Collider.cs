using System.Numerics;
using Jitter2.Collision.Shapes;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

/// <summary>
/// A collision shape on a node, solid or a trigger volume. It belongs to the nearest enabled
/// <see cref="RigidBody"/> on its node or an ancestor; without one it is static and follows its node
/// whenever the node is moved. The node's <see cref="Node.Layer"/> is its physics layer
/// (see <see cref="PhysicsLayers"/>). Disabling the component, switching its node off or destroying it
/// removes it from the world; overlapping triggers then get their leave events.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.2f;
    private float _restitution;

    /// <summary>
    /// A trigger reports overlaps (enter and leave events after each physics step) instead of colliding;
    /// it is invisible to the solver and to casts.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            RegisteredIn?.ReregisterCollider(this);
        }
    }

    /// <summary>Coulomb friction, 0 or more; a body uses the value of its first solid collider.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            RegisteredIn?.RefreshMaterial(this);
        }
    }

    /// <summary>Bounciness from 0 (none) to 1; a body uses the value of its first solid collider.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            RegisteredIn?.RefreshMaterial(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>World-space box around the collider as the physics world last placed it (empty when not in a world).</summary>
    public Bounds Bounds => RegisteredIn?.BoundsOf(this) ?? new Bounds(Node.Position, Vector3.Zero);

    protected internal override void OnEnable() => Scene.Physics.AddCollider(this);

    protected internal override void OnDisable() => Scene.Physics.RemoveCollider(this);

    /// <summary>Call after changing the geometry, so the world rebuilds the shape.</summary>
    protected void GeometryChanged() => RegisteredIn?.RefreshCollider(this);

    /// <summary>Adds the collider's solid, expressed in a frame given by <paramref name="localToFrame"/>, to <paramref name="mass"/>.</summary>
    internal abstract void AccumulateMass(ref MassAccumulator mass, in Matrix4x4 localToFrame);

    /// <summary>
    /// The collider's volume in the frame given by <paramref name="localToFrame"/>, moved by −<paramref name="shift"/>,
    /// or null when it has no volume (an empty mesh).
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(in Matrix4x4 localToFrame, Vector3 shift);

    /// <summary>
    /// Reshapes <paramref name="shape"/>, made earlier by this collider, to the volume <see cref="CreateShape"/>
    /// would make now, in place; false when this kind of collider or shape cannot be reshaped.
    /// </summary>
    /// <remarks>
    /// Colliders refitted while the game plays (a number's box after every change of the number) keep their
    /// shapes this way, so a refit allocates nothing. The caller must still tell the body or tree that holds
    /// the shape that its bounds changed.
    /// </remarks>
    internal virtual bool TryUpdateShape(RigidBodyShape shape, in Matrix4x4 localToFrame, Vector3 shift) => false;

    /// <summary><paramref name="current"/> reshaped in place when it can be, else a new shape (or null, see <see cref="CreateShape"/>).</summary>
    internal RigidBodyShape? UpdateOrCreateShape(RigidBodyShape? current, in Matrix4x4 localToFrame, Vector3 shift) =>
        current is not null && TryUpdateShape(current, localToFrame, shift) ? current : CreateShape(localToFrame, shift);

    // ---- State kept by the physics world while registered ----

    internal PhysicsWorld? RegisteredIn;

    /// <summary>The rigid body component whose Jitter body holds the shape; null when static.</summary>
    internal RigidBody? Attached;

    /// <summary>The collider's own static body when it is solid and has no rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    /// <summary>The shape in the solver's world (solid colliders only).</summary>
    internal RigidBodyShape? SolidShape;

    /// <summary>The volume in the trigger tree (triggers only).</summary>
    internal TriggerProxy? Trigger;

    /// <summary>The node's world matrix when its pose was last handed to the world.</summary>
    internal Matrix4x4 SyncedMatrix;

    /// <summary>The node's <see cref="Node.TransformVersion"/> when <see cref="SyncedMatrix"/> was read; null before.</summary>
    internal uint? SyncedVersion;

    /// <summary>The node's world scale the shape was built for.</summary>
    internal Vector3 SyncedScale;

    /// <summary>For a collider below its rigid body's node: the node's pose relative to the body's node at the last build.</summary>
    internal Matrix4x4 SyncedRelative;

    /// <summary>The colliders this one overlaps as a trigger pair, kept on both sides.</summary>
    internal readonly List<Collider> Overlaps = new();

    /// <summary>Set when the collider moved or appeared, so its trigger pairs are tested after the step.</summary>
    internal bool NeedsOverlapCheck;

    internal int RegistryIndex = -1;

    /// <summary>Index in the world's list of triggers or of static solids (a collider is in one at most).</summary>
    internal int KindIndex = -1;
}
