using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// Seven-segment block digits in the digit asset's proportions (0.5 tall from y 0.25 to 0.75, 0.2 deep,
/// front toward −z). They stand in for the real digit models when the asset cannot be loaded.
/// </summary>
internal static class SegmentDigit
{
    private const float HalfWidth = 0.15f;
    private const float Bottom = 0.25f;
    private const float Top = 0.75f;
    private const float Thickness = 0.07f;
    private const float HalfDepth = 0.1f;

    // Segments a (top), b (upper right), c (lower right), d (bottom), e (lower left), f (upper left), g (middle), bit 0 = a.
    private static readonly int[] Segments =
    {
        0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110,
        0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111,
    };

    /// <summary>Builds the block model of <paramref name="value"/>; <paramref name="halfWidth"/> is its reach to either side.</summary>
    public static Mesh Build(int value, out float halfWidth)
    {
        var mask = Segments[value];
        // The one has only its right-hand segments; shift them onto the origin so it stays centred.
        var shift = value == 1 ? -(HalfWidth - Thickness * 0.5f) : 0f;
        halfWidth = value == 1 ? Thickness * 0.5f : HalfWidth;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var middle = (Bottom + Top) * 0.5f;
        var l = -HalfWidth + shift;
        var r = HalfWidth + shift;
        void Segment(int bit, float x0, float y0, float x1, float y1)
        {
            if ((mask & (1 << bit)) != 0)
                AddBox(vertices, normals, indices, new Vector3(x0, y0, -HalfDepth), new Vector3(x1, y1, HalfDepth));
        }
        Segment(0, l, Top - Thickness, r, Top);
        Segment(1, r - Thickness, middle, r, Top);
        Segment(2, r - Thickness, Bottom, r, middle);
        Segment(3, l, Bottom, r, Bottom + Thickness);
        Segment(4, l, Bottom, l + Thickness, middle);
        Segment(5, l, middle, l + Thickness, Top);
        Segment(6, l, middle - Thickness * 0.5f, r, middle + Thickness * 0.5f);
        var mesh = new Mesh("BlockDigit" + value);
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(new Vector2[vertices.Count]);
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    private static void AddBox(List<Vector3> vertices, List<Vector3> normals, List<int> indices, Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var x = new Vector3(half.X, 0, 0);
        var y = new Vector3(0, half.Y, 0);
        var z = new Vector3(0, 0, half.Z);
        // Each face as (normal offset, u, v) with u × v pointing outward, so triangles wind outward.
        AddFace(vertices, normals, indices, centre + x, y, z, Vector3.UnitX);
        AddFace(vertices, normals, indices, centre - x, z, y, -Vector3.UnitX);
        AddFace(vertices, normals, indices, centre + y, z, x, Vector3.UnitY);
        AddFace(vertices, normals, indices, centre - y, x, z, -Vector3.UnitY);
        AddFace(vertices, normals, indices, centre + z, x, y, Vector3.UnitZ);
        AddFace(vertices, normals, indices, centre - z, y, x, -Vector3.UnitZ);
    }

    private static void AddFace(List<Vector3> vertices, List<Vector3> normals, List<int> indices, Vector3 c, Vector3 u, Vector3 v, Vector3 normal)
    {
        var start = vertices.Count;
        vertices.Add(c - u - v);
        vertices.Add(c + u - v);
        vertices.Add(c + u + v);
        vertices.Add(c - u + v);
        for (var i = 0; i < 4; i++)
            normals.Add(normal);
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
        indices.Add(start);
        indices.Add(start + 2);
        indices.Add(start + 3);
    }
}
