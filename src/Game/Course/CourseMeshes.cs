using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Course;

/// <summary>Meshes of the course pieces that are not boxes: the ramp's wedge and the saw's blade. Faces are flat-shaded.</summary>
public static class CourseMeshes
{
    /// <summary>Share of the distance to the apex that the ramp's wedge covers.</summary>
    private const float WedgeShareOfPeak = 0.35f;

    /// <summary>Longest wedge, in world units, so a far jump does not get an endless ramp.</summary>
    private const float MaxWedgeLength = 1.2f;

    /// <summary>
    /// The wedge of a ramp, one unit wide (x from −0.5 to 0.5; the piece's x scale widens it), rising from
    /// the road at z = 0 along the start of the jump arc of apex <paramref name="peakHeight"/> at
    /// <paramref name="peakDistance"/>, ending in a vertical back face. Sub-mesh 0 is the slope, sub-mesh 1
    /// the sides, back and bottom.
    /// </summary>
    public static Mesh CreateRampWedge(float peakHeight, float peakDistance)
    {
        var length = MathF.Min(peakDistance * WedgeShareOfPeak, MaxWedgeLength);
        var t = length;
        var top = peakDistance > 0f
            ? t * (2f * peakHeight / peakDistance) - t * t * (peakHeight / (peakDistance * peakDistance))
            : 0f;
        const float h = 0.5f;
        var a = new Vector3(-h, 0f, 0f);
        var b = new Vector3(h, 0f, 0f);
        var c = new Vector3(h, top, length);
        var d = new Vector3(-h, top, length);
        var e = new Vector3(h, 0f, length);
        var f = new Vector3(-h, 0f, length);
        var builder = new FlatMeshBuilder(24);
        builder.AddQuad(a, d, c, b);   // slope
        builder.NextSubMesh();
        builder.AddQuad(e, c, d, f);   // back face
        builder.AddTriangle(b, c, e);  // right side
        builder.AddTriangle(a, f, d);  // left side
        builder.AddQuad(a, b, e, f);   // bottom
        return builder.ToMesh("RampWedge");
    }

    /// <summary>
    /// A saw blade in the y-z plane (it turns about x), centred on its node: <paramref name="teeth"/> teeth
    /// between <paramref name="radius"/> and 85 % of it, <paramref name="thickness"/> across, with a hub.
    /// </summary>
    public static Mesh CreateSawBlade(float radius, int teeth, float thickness)
    {
        var points = teeth * 2;
        var rim = new Vector3[points];
        for (var i = 0; i < points; i++)
        {
            // A tooth rises steeply and falls slowly; the rim alternates tip and root.
            var angle = (i + (i % 2 == 0 ? 0f : 0.8f)) * MathF.PI / teeth;
            var r = i % 2 == 0 ? radius : radius * 0.85f;
            rim[i] = new Vector3(0f, MathF.Sin(angle) * r, MathF.Cos(angle) * r);
        }
        var half = new Vector3(thickness * 0.5f, 0f, 0f);
        var builder = new FlatMeshBuilder(points * 12 + 64);
        for (var i = 0; i < points; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % points];
            builder.AddTriangle(half, q + half, p + half);
            builder.AddTriangle(-half, p - half, q - half);
            builder.AddQuad(p + half, q + half, q - half, p - half);
        }
        AddHub(builder, radius * 0.22f, thickness * 2.2f);
        return builder.ToMesh("SawBlade");
    }

    private static void AddHub(FlatMeshBuilder builder, float radius, float thickness)
    {
        const int sides = 10;
        var half = new Vector3(thickness * 0.5f, 0f, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p = new Vector3(0f, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var q = new Vector3(0f, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            builder.AddTriangle(half, q + half, p + half);
            builder.AddTriangle(-half, p - half, q - half);
            builder.AddQuad(p + half, q + half, q - half, p - half);
        }
    }

    /// <summary>Collects flat-shaded faces: every face gets its own vertices and its face normal.</summary>
    private sealed class FlatMeshBuilder
    {
        private readonly List<Vector3> _positions;
        private readonly List<Vector3> _normals;
        private readonly List<int> _indices;
        private readonly List<int[]> _subMeshes = new();

        public FlatMeshBuilder(int capacity)
        {
            _positions = new List<Vector3>(capacity);
            _normals = new List<Vector3>(capacity);
            _indices = new List<int>(capacity * 2);
        }

        /// <summary>Adds a triangle wound so that (b − a) × (c − a) points out of the solid.</summary>
        public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
            var start = _positions.Count;
            _positions.Add(a);
            _positions.Add(b);
            _positions.Add(c);
            _normals.Add(n);
            _normals.Add(n);
            _normals.Add(n);
            _indices.Add(start);
            _indices.Add(start + 1);
            _indices.Add(start + 2);
        }

        /// <summary>Closes the current sub-mesh; later faces go to the next one.</summary>
        public void NextSubMesh()
        {
            _subMeshes.Add(_indices.ToArray());
            _indices.Clear();
        }

        /// <summary>Adds the quad a-b-c-d (in winding order) as two triangles.</summary>
        public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            AddTriangle(a, b, c);
            AddTriangle(a, c, d);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_positions.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUvs(new Vector2[_positions.Count]);
            _subMeshes.Add(_indices.ToArray());
            mesh.SetSubMeshes(_subMeshes);
            return mesh;
        }
    }
}
