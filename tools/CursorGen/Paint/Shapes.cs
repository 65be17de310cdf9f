using System.Numerics;

namespace RunningSum.Tools.CursorGen.Paint;

/// <summary>Signed distances (negative inside) of the shapes the cursor art is made of, and their combinations.</summary>
internal static class Shapes
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A segment from <paramref name="a"/> to <paramref name="b"/> thickened by <paramref name="radius"/>: a rounded finger.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    /// <summary>A rectangle of half size <paramref name="half"/> around <paramref name="centre"/> with corners of <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A ring of <paramref name="radius"/> and <paramref name="width"/>.</summary>
    public static float Ring(Vector2 p, Vector2 centre, float radius, float width) => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2f;

    /// <summary>The union of two shapes, blended over <paramref name="k"/> so joints look soft (polynomial smooth minimum, after Quilez).</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    /// <summary>The part of <paramref name="a"/> that lies inside <paramref name="b"/>.</summary>
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
