using System.Numerics;

namespace RunningSum.Desktop.Rendering;

/// <summary>The six planes of a view-projection matrix (row vectors, OpenGL clip space), for sphere tests.</summary>
internal struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    public static Frustum From(in Matrix4x4 m)
    {
        // clip = v · M, so clip.x = v · column 1 and so on (Gribb and Hartmann's plane extraction).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _p0 = Normalize(c4 + c1),
            _p1 = Normalize(c4 - c1),
            _p2 = Normalize(c4 + c2),
            _p3 = Normalize(c4 - c2),
            _p4 = Normalize(c4 + c3),
            _p5 = Normalize(c4 - c3),
        };
    }

    public readonly bool Intersects(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        return Vector4.Dot(_p0, c) >= -radius && Vector4.Dot(_p1, c) >= -radius && Vector4.Dot(_p2, c) >= -radius &&
               Vector4.Dot(_p3, c) >= -radius && Vector4.Dot(_p4, c) >= -radius && Vector4.Dot(_p5, c) >= -radius;
    }

    /// <summary>
    /// Whether a sphere moved anywhere along <paramref name="sweep"/> from <paramref name="center"/> touches
    /// the frustum (per plane, so a little generous near the corners): where a caster's shadow can fall.
    /// </summary>
    public readonly bool IntersectsSwept(Vector3 center, float radius, Vector3 sweep)
    {
        var c = new Vector4(center, 1f);
        var d = new Vector4(sweep, 0f);
        return Reaches(_p0, c, d, radius) && Reaches(_p1, c, d, radius) && Reaches(_p2, c, d, radius) &&
               Reaches(_p3, c, d, radius) && Reaches(_p4, c, d, radius) && Reaches(_p5, c, d, radius);
    }

    private static bool Reaches(Vector4 plane, Vector4 c, Vector4 d, float radius)
    {
        var start = Vector4.Dot(plane, c);
        return MathF.Max(start, start + Vector4.Dot(plane, d)) >= -radius;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
