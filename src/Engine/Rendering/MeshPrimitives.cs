using System.Numerics;

namespace RunningSum.Engine.Rendering;

/// <summary>Simple meshes built in code, centred on the origin, with outward winding and normals.</summary>
public static class MeshPrimitives
{
    /// <summary>A box of the given full size, flat-shaded (four vertices per face), texture coordinates 0–1 per face.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var indices = new List<int>(36);
        // Here u and v are half edges spanning the face, so the corners run round it as (−,−),
        // (+,−), (+,+), (−,+), and the two triangles share the diagonal from the first to the
        // third.
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var start = vertices.Count;
            // Reduces to the normal times the half extent on its axis: for size (2, 4, 6) and
            // normal −y, the dot product is −2, the length 2 and the centre (0, −2, 0).
            var center = normal * Vector3.Abs(Vector3.Dot(normal, h) * normal).Length();
            var corners = new[] { -u - v, u - v, u + v, -u + v };
            for (var i = 0; i < 4; i++)
            {
                vertices.Add(center + corners[i]);
                normals.Add(normal);
                uvs.Add(new Vector2(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0));
            }
            AddOutward(indices, vertices, start, start + 1, start + 2, normal);
            AddOutward(indices, vertices, start, start + 2, start + 3, normal);
        }
        Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        Face(Vector3.UnitZ, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return Build(name, vertices, normals, uvs, indices);
    }

    /// <summary>
    /// A UV sphere of <paramref name="radius"/> with smooth normals, with coarser levels of detail (about two
    /// thirds of the segments and rings each, down to 6 × 4) for where it shows small.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var mesh = SphereLevel(radius, segments, rings, name);
        var lods = new List<MeshLod>();
        while (true)
        {
            var s = Math.Max(6, (segments * 2 + 1) / 3);
            var r = Math.Max(4, (rings * 2 + 1) / 3);
            if (s >= segments && r >= rings)
                break;
            segments = Math.Min(s, segments);
            rings = Math.Min(r, rings);
            // A facet lies deepest inside the sphere at the middle of a quad's diagonal, half the diagonal's angle
            // from its corners. The full mesh's facets lie inside the sphere too, so this also bounds the distance
            // between the two surfaces.
            var halfDiagonal = MathF.Sqrt(MathF.PI * MathF.PI / (segments * segments) + MathF.PI * MathF.PI / (4f * rings * rings));
            lods.Add(new MeshLod(SphereLevel(radius, segments, rings, name + " " + segments + "x" + rings), radius * (1f - MathF.Cos(halfDiagonal))));
        }
        mesh.SetLods(lods);
        return mesh;
    }

    private static Mesh SphereLevel(float radius, int segments, int rings, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * stride + s;
                var b = a + stride;
                if (r > 0)
                    AddOutward(indices, vertices, a, b, a + 1, null);
                if (r < rings - 1)
                    AddOutward(indices, vertices, a + 1, b, b + 1, null);
            }
        }
        return Build(name, vertices, normals, uvs, indices);
    }

    /// <summary>A flat quad in the x–y plane of the given size, facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad(Vector2 size, string name = "quad")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3> { new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0) };
        var normals = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uvs = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        var indices = new List<int>();
        // Corners 0, 1, 2 give a cross product along +z, against the requested −z, so AddOutward
        // stores them as 0, 2, 1.
        AddOutward(indices, vertices, 0, 1, 2, -Vector3.UnitZ);
        AddOutward(indices, vertices, 0, 2, 3, -Vector3.UnitZ);
        return Build(name, vertices, normals, uvs, indices);
    }

    /// <summary>
    /// A cylinder along y of the given radius and full height, smooth sides and flat caps, with coarser levels
    /// of detail (about two thirds of the segments each, down to 6) for where it shows small.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32, string name = "cylinder")
    {
        segments = Math.Max(3, segments);
        var mesh = CylinderLevel(radius, height, segments, name);
        var lods = new List<MeshLod>();
        while (segments > 6)
        {
            segments = Math.Max(6, (segments * 2 + 1) / 3);
            // Sides and caps lie inside the round shape by at most the sagitta of one segment.
            lods.Add(new MeshLod(CylinderLevel(radius, height, segments, name + " " + segments), radius * (1f - MathF.Cos(MathF.PI / segments))));
        }
        mesh.SetLods(lods);
        return mesh;
    }

    private static Mesh CylinderLevel(float radius, float height, int segments, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var hh = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var phi = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            vertices.Add(n * radius + new Vector3(0, -hh, 0));
            vertices.Add(n * radius + new Vector3(0, hh, 0));
            normals.Add(n);
            normals.Add(n);
            uvs.Add(new Vector2(s / (float)segments, 0));
            uvs.Add(new Vector2(s / (float)segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            AddOutward(indices, vertices, a, a + 1, a + 2, null);
            AddOutward(indices, vertices, a + 1, a + 3, a + 2, null);
        }
        foreach (var y in new[] { -hh, hh })
        {
            var normal = new Vector3(0, MathF.Sign(y), 0);
            var center = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(normal);
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                vertices.Add(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius));
                normals.Add(normal);
                uvs.Add(new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
            }
            for (var s = 0; s < segments; s++)
                AddOutward(indices, vertices, center, center + 1 + s, center + 2 + s, normal);
        }
        return Build(name, vertices, normals, uvs, indices);
    }

    /// <summary>Adds a triangle wound so that (p1 − p0) × (p2 − p0) points along <paramref name="outward"/> (or away from the origin).</summary>
    private static void AddOutward(List<int> indices, List<Vector3> vertices, int a, int b, int c, Vector3? outward)
    {
        var p0 = vertices[a];
        var cross = Vector3.Cross(vertices[b] - p0, vertices[c] - p0);
        var direction = outward ?? (p0 + vertices[b] + vertices[c]) / 3f;
        // Swapping two corners negates the cross product and so turns the triangle over; a dot
        // product of zero leaves the order as given.
        if (Vector3.Dot(cross, direction) < 0)
            (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        var mesh = new Mesh(name);
        // Setting the positions also computes the mesh's bounds, so no separate call is needed.
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }
}
