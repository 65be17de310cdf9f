using System.Numerics;

namespace RunningSum.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    public Color4 Color;

    /// <summary>Edge length of the particle's quad in world units at birth.</summary>
    public float Size;

    /// <summary>Seconds since birth.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Rotation in radians: about the view axis for billboards; the tumble phase for flakes.</summary>
    public float Rotation;

    /// <summary>Radians per second.</summary>
    public float Spin;

    /// <summary>Axis a flake tumbles about (unit length).</summary>
    public Vector3 Axis;

    /// <summary>Fraction of life lived, 0 to 1.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
