using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Tests.Meshes;

/// <summary>Checks on meshes: closed surfaces, outward normals, cap areas.</summary>
public static class MeshChecks
{
    /// <summary>
    /// Asserts that the mesh, with vertices welded by exact position, is closed: every edge a→b of a
    /// triangle is matched by as many b→a edges of other triangles (so no gap and a consistent winding).
    /// </summary>
    public static void AssertClosed(Mesh mesh, string what)
    {
        var weld = new Dictionary<Vector3, int>();
        var ids = new int[mesh.VertexCount];
        for (var i = 0; i < ids.Length; i++)
        {
            if (!weld.TryGetValue(mesh.Vertices[i], out ids[i]))
            {
                ids[i] = weld.Count;
                weld.Add(mesh.Vertices[i], ids[i]);
            }
        }
        var edges = new Dictionary<(int, int), int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                for (var e = 0; e < 3; e++)
                {
                    var a = ids[t[i + e]];
                    var b = ids[t[i + (e + 1) % 3]];
                    if (a == b)
                        continue;
                    edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
                }
            }
        }
        var positions = new Vector3[weld.Count];
        foreach (var (p, id) in weld)
            positions[id] = p;
        foreach (var ((a, b), count) in edges)
        {
            var back = edges.GetValueOrDefault((b, a));
            Assert.True(back == count, $"{what}: edge {positions[a]} → {positions[b]} is used {count} times, back {back} times");
        }
    }

    /// <summary>Asserts that every vertex normal points out of the face it belongs to (positive dot with the face normal).</summary>
    public static void AssertNormalsOutward(Mesh mesh, string what)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        Assert.Equal(v.Length, n.Length);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                if (face.LengthSquared() < 1e-14f)
                    continue;
                for (var k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0, $"{what}: normal {n[t[i + k]]} at {v[t[i + k]]} points into the face {face}");
            }
        }
    }

    /// <summary>Total area of the triangles of one sub-mesh.</summary>
    public static double Area(Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        double area = 0;
        for (var i = 0; i < t.Length; i += 3)
            area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
        return area;
    }
}
