using System.Numerics;
using Jitter2.LinearMath;

namespace RunningSum.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's math types; Jitter2 types stay inside this folder.</summary>
internal static class JitterConversions
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation part of a rotation-only matrix (row-vector convention) as a Jitter matrix (column-vector convention).</summary>
    public static JMatrix ToJitterRotation(in Matrix4x4 m) =>
        // NOTE: System.Numerics transforms row vectors (v * M), Jitter column vectors (M * v): transpose.
        new(m.M11, m.M21, m.M31,
            m.M12, m.M22, m.M32,
            m.M13, m.M23, m.M33);
}
