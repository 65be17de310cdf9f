using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Meshes;

/// <summary>
/// A low-polygon box whose twelve edges and eight corners are flat chamfers: 24 vertices (four per face,
/// carrying the face's normal, never shared) and 44 triangles. Smooth shading across the chamfers makes it
/// look rounded. Centred on its node's origin, one box of the full given size.
/// </summary>
public static class RoundedBoxMesh
{
    /// <summary>Vertices of the mesh.</summary>
    public const int VertexCount = 24;

    /// <summary>Triangle indices of the mesh (44 triangles).</summary>
    public const int IndexCount = 132;

    private static readonly Vector3[] FaceNormals =
    {
        Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY,
    };

    private static readonly int[] Indices = BuildIndices();

    /// <summary>A new mesh for a box of full <paramref name="size"/> with edge bevel <paramref name="edgeRadius"/> (world units).</summary>
    public static Mesh Create(Vector3 size, float edgeRadius)
    {
        var vertices = new Vector3[VertexCount];
        UpdateVertices(size, edgeRadius, vertices);
        var normals = new Vector3[VertexCount];
        for (var i = 0; i < VertexCount; i++)
            normals[i] = FaceNormals[i / 4];
        var mesh = new Mesh("RoundedBox");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles((int[])Indices.Clone());
        return mesh;
    }

    /// <summary>
    /// Moves the vertices of a mesh made by <see cref="Create"/> to a new size and radius, in place; normals
    /// and triangles stay as they are.
    /// </summary>
    public static void Update(Vector3 size, float edgeRadius, Mesh mesh)
    {
        var vertices = mesh.Vertices;
        if (vertices.Length != VertexCount)
            throw new ArgumentException($"A rounded box mesh has {VertexCount} vertices, this one {vertices.Length}.", nameof(mesh));
        UpdateVertices(size, edgeRadius, vertices);
        mesh.SetVertices(vertices);
    }

    /// <summary>Writes the 24 vertex positions for <paramref name="size"/> and <paramref name="edgeRadius"/> into <paramref name="vertices"/>, in index order.</summary>
    public static void UpdateVertices(Vector3 size, float edgeRadius, Vector3[] vertices)
    {
        if (vertices.Length < VertexCount)
            throw new ArgumentException($"Room for {VertexCount} vertices is needed.", nameof(vertices));
        float hx = size.X / 2, hy = size.Y / 2, hz = size.Z / 2;
        // Each axis bevels by at most its half size, so a thin box keeps its inset on the other axes.
        float rx = Math.Min(edgeRadius, hx), ry = Math.Min(edgeRadius, hy), rz = Math.Min(edgeRadius, hz);
        float x1 = -hx + rx, x2 = hx - rx, y1 = -hy + ry, y2 = hy - ry, z1 = -hz + rz, z2 = hz - rz;

        // up
        vertices[0] = new Vector3(x1, hy, z2);
        vertices[1] = new Vector3(x2, hy, z2);
        vertices[2] = new Vector3(x2, hy, z1);
        vertices[3] = new Vector3(x1, hy, z1);
        // back
        vertices[4] = new Vector3(x1, y2, -hz);
        vertices[5] = new Vector3(x2, y2, -hz);
        vertices[6] = new Vector3(x2, y1, -hz);
        vertices[7] = new Vector3(x1, y1, -hz);
        // left
        vertices[8] = new Vector3(-hx, y2, z2);
        vertices[9] = new Vector3(-hx, y2, z1);
        vertices[10] = new Vector3(-hx, y1, z1);
        vertices[11] = new Vector3(-hx, y1, z2);
        // right
        vertices[12] = new Vector3(hx, y2, z1);
        vertices[13] = new Vector3(hx, y2, z2);
        vertices[14] = new Vector3(hx, y1, z2);
        vertices[15] = new Vector3(hx, y1, z1);
        // forward
        vertices[16] = new Vector3(x2, y2, hz);
        vertices[17] = new Vector3(x1, y2, hz);
        vertices[18] = new Vector3(x1, y1, hz);
        vertices[19] = new Vector3(x2, y1, hz);
        // down
        vertices[20] = new Vector3(x1, -hy, z1);
        vertices[21] = new Vector3(x2, -hy, z1);
        vertices[22] = new Vector3(x2, -hy, z2);
        vertices[23] = new Vector3(x1, -hy, z2);
    }

    private static int[] BuildIndices()
    {
        var list = new List<int>(IndexCount);
        // Faces.
        for (var k = 0; k < 24; k += 4)
            list.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
        // Edge bevels.
        list.AddRange(new[]
        {
            3, 2, 5, 3, 5, 4, // top and back
            0, 3, 9, 0, 9, 8, // top and left
            2, 1, 13, 2, 13, 12, // top and right
            1, 0, 17, 1, 17, 16, // top and front
            7, 6, 21, 7, 21, 20, // back and bottom
            11, 10, 20, 11, 20, 23, // left and bottom
            15, 14, 22, 15, 22, 21, // right and bottom
            19, 18, 23, 19, 23, 22, // front and bottom
            5, 12, 15, 5, 15, 6, // back and right
            13, 16, 19, 13, 19, 14, // right and front
            17, 8, 11, 17, 11, 18, // front and left
            9, 4, 7, 9, 7, 10, // left and back
        });
        // Corners.
        list.AddRange(new[]
        {
            3, 4, 9, 2, 12, 5, 1, 16, 13, 0, 8, 17, // top: back-left, back-right, front-right, front-left
            10, 7, 20, 6, 15, 21, 14, 19, 22, 18, 11, 23, // bottom: back-left, back-right, front-right, front-left
        });
        return list.ToArray();
    }
}
