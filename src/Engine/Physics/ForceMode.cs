namespace RunningSum.Engine.Physics;

/// <summary>How a force passed to <see cref="RigidBody.AddForce"/> or <see cref="RigidBody.AddTorque"/> changes the motion.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons, or newton-metres) acting for one physics step: Δv = F·Δt / m.</summary>
    Force,

    /// <summary>An impulse (newton-seconds) applied at once: Δv = J / m (angular: Δω = I⁻¹·L).</summary>
    Impulse,

    /// <summary>A change of velocity (units per second, or radians per second) regardless of mass.</summary>
    VelocityChange,

    /// <summary>An acceleration acting for one physics step regardless of mass: Δv = a·Δt.</summary>
    Acceleration,
}
