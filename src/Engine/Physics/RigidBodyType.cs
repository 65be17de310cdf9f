namespace RunningSum.Engine.Physics;

/// <summary>How a rigid body moves.</summary>
public enum RigidBodyType
{
    /// <summary>Moved by the solver: gravity, contacts, forces; its node follows the body after each step.</summary>
    Dynamic,

    /// <summary>Moved only by game code through its node; pushes dynamic bodies, is never pushed, ignores forces.</summary>
    Kinematic,

    /// <summary>Never moves by itself; can still be placed through its node.</summary>
    Static,
}
