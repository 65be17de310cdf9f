using System.Numerics;
using Clipper2Lib;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Tests.Meshes;

/// <summary>Small closed meshes for slicing tests and benchmarks.</summary>
public static class MeshFixtures
{
    /// <summary>A cube of edge <paramref name="size"/> centred on the origin: 24 vertices (hard edges), 12 triangles.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, t);
            var start = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + t * su + b * sv) * h);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            AddQuad(indices, vertices, start, n);
        }
        return Build("cube", vertices, normals, uvs, indices);
    }

    // Fixture outlines sit on a grid of 2^-20 units, so they are exact as floats and as Clipper2 integers.
    private const double Grid = 1 << 20;

    /// <summary>
    /// A digit "8"-like solid: a stadium outline (width 2, height 3) with two round holes, extruded to
    /// <paramref name="depth"/> along z and centred on the origin. <paramref name="segments"/> points per
    /// round part set the triangle count (24 give about 300 triangles, 160 about 2,000).
    /// </summary>
    public static Mesh DigitEight(int segments = 24, float depth = 0.4f) =>
        Extrude("eight", Stadium(segments), new[] { Circle(0, 0.75, 0.4, segments), Circle(0, -0.75, 0.4, segments) }, depth);

    /// <summary>Area of the 8's face: its outline minus its holes.</summary>
    public static double DigitEightArea(int segments = 24) =>
        (Clipper.Area(Stadium(segments)) + 2 * Clipper.Area(Circle(0, 0.75, 0.4, segments))) / (Grid * Grid);

    /// <summary>Half circles of radius 1 around (0, ±0.5), counter-clockwise seen from +z.</summary>
    private static Path64 Stadium(int segments)
    {
        var path = new Path64();
        for (var i = 0; i <= segments; i++)
            path.Add(OnGrid(Math.Cos(Math.PI * i / segments), 0.5 + Math.Sin(Math.PI * i / segments)));
        for (var i = 0; i <= segments; i++)
            path.Add(OnGrid(Math.Cos(Math.PI + Math.PI * i / segments), -0.5 + Math.Sin(Math.PI + Math.PI * i / segments)));
        return path;
    }

    /// <summary>A circle of <paramref name="segments"/> points, clockwise seen from +z (a hole).</summary>
    private static Path64 Circle(double cx, double cy, double r, int segments)
    {
        var path = new Path64();
        for (var i = 0; i < segments; i++)
        {
            var a = -2 * Math.PI * i / segments;
            path.Add(OnGrid(cx + r * Math.Cos(a), cy + r * Math.Sin(a)));
        }
        return path;
    }

    private static Point64 OnGrid(double x, double y) => new((long)Math.Round(x * Grid), (long)Math.Round(y * Grid));

    private static Vector3 At(Point64 p, float z) => new((float)(p.X / Grid), (float)(p.Y / Grid), z);

    /// <summary>Extrudes an outline (counter-clockwise) with holes (clockwise) from z = −depth/2 to +depth/2, flat-shaded.</summary>
    public static Mesh Extrude(string name, Path64 outer, IReadOnlyList<Path64> holes, float depth)
    {
        var h = depth / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();

        var loops = new Paths64 { outer };
        loops.AddRange(holes);
        foreach (var loop in loops)
        {
            for (var i = 0; i < loop.Count; i++)
            {
                var p = loop[i];
                var q = loop[(i + 1) % loop.Count];
                var n = Vector3.Normalize(new Vector3(q.Y - p.Y, p.X - q.X, 0));
                var start = vertices.Count;
                vertices.Add(At(p, -h));
                vertices.Add(At(q, -h));
                vertices.Add(At(q, h));
                vertices.Add(At(p, h));
                for (var k = 0; k < 4; k++)
                {
                    normals.Add(n);
                    uvs.Add(Vector2.Zero);
                }
                AddQuad(indices, vertices, start, n);
            }
        }

        var result = Clipper.Triangulate(loops, out var triangles, true);
        if (result != TriangulateResult.success)
            throw new InvalidOperationException($"Fixture outline does not triangulate: {result}");
        foreach (var z in new[] { h, -h })
        {
            var n = new Vector3(0, 0, MathF.Sign(z));
            var ids = new Dictionary<(long, long), int>();
            foreach (var triangle in triangles)
            {
                var t = new int[3];
                for (var k = 0; k < 3; k++)
                {
                    var key = (triangle[k].X, triangle[k].Y);
                    if (!ids.TryGetValue(key, out t[k]))
                    {
                        t[k] = vertices.Count;
                        ids.Add(key, t[k]);
                        vertices.Add(At(triangle[k], z));
                        normals.Add(n);
                        uvs.Add(Vector2.Zero);
                    }
                }
                var winding = Vector3.Dot(Vector3.Cross(vertices[t[1]] - vertices[t[0]], vertices[t[2]] - vertices[t[0]]), n);
                if (winding < 0)
                    (t[1], t[2]) = (t[2], t[1]);
                indices.AddRange(t);
            }
        }
        return Build(name, vertices, normals, uvs, indices);
    }

    private static void AddQuad(List<int> indices, List<Vector3> vertices, int start, Vector3 outward)
    {
        var cross = Vector3.Cross(vertices[start + 1] - vertices[start], vertices[start + 2] - vertices[start]);
        if (Vector3.Dot(cross, outward) >= 0)
            indices.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        else
            indices.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }
}
