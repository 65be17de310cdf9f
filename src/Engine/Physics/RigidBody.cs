using System.Numerics;
using Jitter2.LinearMath;
using RunningSum.Engine.SceneGraph;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace RunningSum.Engine.Physics;

/// <summary>
/// Puts its node under the control of the physics world. The body is made of the colliders on its node and
/// below (down to the next rigid body); its centre of mass and inertia come from their volumes, scaled to
/// <see cref="Mass"/>. A dynamic body writes its pose back to the node after every physics step; a node
/// moved by game code takes its body along at the next step (a teleport that keeps the velocity), so a
/// kinematic body is driven entirely by setting its node's position and rotation.
/// </summary>
public sealed class RigidBody : Component
{
    private RigidBodyType _bodyType;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _maxAngularVelocity = 7f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidBodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
                return;
            _bodyType = value;
            if (Body is not null)
                Scene.Physics.ApplyBodySettings(this);
        }
    }

    /// <summary>Shortcut for <see cref="BodyType"/>: true for kinematic, false for dynamic.</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidBodyType.Kinematic;
        set => BodyType = value ? RigidBodyType.Kinematic : RigidBodyType.Dynamic;
    }

    /// <summary>Mass in kilograms (more than 0); 1 by default.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(1e-6f, value);
            if (Body is not null)
                Scene.Physics.ApplyMass(this);
        }
    }

    /// <summary>Whether gravity acts on the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
                Body.AffectedByGravity = value;
        }
    }

    /// <summary>Upper limit of the angular speed in radians per second (7 by default); spin impulses on small pieces are capped by it.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = Math.Max(0f, value);
    }

    /// <summary>
    /// Linear velocity of the centre of mass in world units per second. For a kinematic body it is the
    /// node's displacement over the last physics step; setting it has effect on dynamic bodies only.
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            if (Body is null)
                return _velocity;
            return _bodyType switch
            {
                RigidBodyType.Dynamic => Body.Velocity.ToNumerics(),
                RigidBodyType.Kinematic => KinematicVelocity,
                _ => Vector3.Zero,
            };
        }
        set
        {
            _velocity = value;
            if (Body is null || _bodyType != RigidBodyType.Dynamic)
                return;
            Body.Velocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes (dynamic bodies).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : _bodyType == RigidBodyType.Dynamic ? Body.AngularVelocity.ToNumerics() : Vector3.Zero;
        set
        {
            _angularVelocity = ClampAngular(value);
            if (Body is null || _bodyType != RigidBodyType.Dynamic)
                return;
            Body.AngularVelocity = _angularVelocity.ToJitter();
            Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the node (not of the centre of mass).</summary>
    public Vector3 Position
    {
        get => Node.Position;
        set => Node.Position = value;
    }

    /// <summary>World rotation of the node.</summary>
    public Quaternion Rotation
    {
        get => Node.Rotation;
        set => Node.Rotation = value;
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Node.Position + Vector3.Transform(CenterOffset, Node.Rotation);

    /// <summary>True while the solver lets the body rest (asleep) until something touches or moves it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Wakes the body at the start of the next physics step.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Lets the body sleep from the next physics step on.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Pushes the centre of mass of a dynamic body (no effect on kinematic and static bodies).</summary>
    /// <param name="force">Force, impulse, velocity change or acceleration in world axes, as <paramref name="mode"/> says.</param>
    /// <param name="mode">How <paramref name="force"/> is applied.</param>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_bodyType != RigidBodyType.Dynamic)
            return;
        var dv = mode switch
        {
            ForceMode.Force => force * (StepSeconds / _mass),
            ForceMode.Impulse => force / _mass,
            ForceMode.Acceleration => force * StepSeconds,
            _ => force,
        };
        Velocity = Velocity + dv;
    }

    /// <summary>Spins a dynamic body about its centre of mass; the result is capped by <see cref="MaxAngularVelocity"/>.</summary>
    /// <param name="torque">Torque, angular impulse, angular velocity change or angular acceleration about world axes.</param>
    /// <param name="mode">How <paramref name="torque"/> is applied.</param>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_bodyType != RigidBodyType.Dynamic)
            return;
        var dw = mode switch
        {
            ForceMode.Force => ApplyInverseInertia(torque) * StepSeconds,
            ForceMode.Impulse => ApplyInverseInertia(torque),
            ForceMode.Acceleration => torque * StepSeconds,
            _ => torque,
        };
        AngularVelocity = AngularVelocity + dw;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> along the line from the centre to its centre of
    /// mass, with <paramref name="force"/> at the centre falling off linearly to 0 at <paramref name="radius"/>
    /// (nothing beyond; a radius of 0 or less means no falloff). A body exactly at the centre is pushed up.
    /// </summary>
    /// <param name="force">Strength at the centre, applied as <paramref name="mode"/> says (a force over one step by default).</param>
    /// <param name="center">Centre of the blast in world space.</param>
    /// <param name="radius">Reach of the blast in world units.</param>
    /// <param name="mode">How the push is applied.</param>
    public void AddExplosionForce(float force, Vector3 center, float radius, ForceMode mode = ForceMode.Force)
    {
        var offset = WorldCenterOfMass - center;
        var distance = offset.Length();
        if (radius > 0 && distance >= radius)
            return;
        var falloff = radius > 0 ? 1f - distance / radius : 1f;
        var direction = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        AddForce(direction * (force * falloff), mode);
    }

    protected internal override void OnEnable() => Scene.Physics.AddBody(this);

    protected internal override void OnDisable() => Scene.Physics.RemoveBody(this);

    // ---- State kept by the physics world while registered ----

    /// <summary>The solver's body while registered.</summary>
    internal JitterBody? Body;

    /// <summary>The colliders whose shapes make up the body.</summary>
    internal readonly List<Collider> Colliders = new();

    /// <summary>The centre of mass in the node's frame (world units, node rotation); the solver's body sits there.</summary>
    internal Vector3 CenterOffset;

    /// <summary>The node's world matrix when the body was last placed or wrote its pose back.</summary>
    internal Matrix4x4 SyncedMatrix;

    internal JVector LastPosition;

    internal JQuaternion LastOrientation;

    /// <summary>Set when the body moved during the last step or was placed, so its colliders' trigger pairs are tested.</summary>
    internal bool Moved;

    /// <summary>Set when a collider was removed, so the mass and centre are recomputed before the next step.</summary>
    internal bool ShapesDirty;

    internal Vector3 KinematicVelocity;

    /// <summary>The summed volume of the colliders, for the centre of mass and the inertia.</summary>
    internal MassAccumulator MassShape;

    /// <summary>Whether a solid collider sits below the body's node, whose pose relative to the body can change.</summary>
    internal bool HasChildColliders;

    internal int RegistryIndex = -1;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal Vector3 ClampAngular(Vector3 w)
    {
        var speed = w.Length();
        return speed > _maxAngularVelocity && speed > 0 ? w * (_maxAngularVelocity / speed) : w;
    }

    private float StepSeconds => Node.Scene.Clock.FixedDeltaTime;

    /// <summary>I⁻¹·v with the inverse inertia turned into world axes.</summary>
    private Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (Body is null)
            return v / _mass;
        var q = Node.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var i = Body.InverseInertia;
        var w = new Vector3(
            i.M11 * local.X + i.M12 * local.Y + i.M13 * local.Z,
            i.M12 * local.X + i.M22 * local.Y + i.M23 * local.Z,
            i.M13 * local.X + i.M23 * local.Y + i.M33 * local.Z);
        return Vector3.Transform(w, q);
    }
}
