using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Play.Course;

/// <summary>Meshes of the course pieces that are not boxes: the ramp's wedge, the saw's blade and its hazard plate. Faces are flat-shaded.</summary>
public static class CourseMeshes
{
    /// <summary>Share of the distance to the apex that the ramp's wedge covers.</summary>
    private const float WedgeShareOfPeak = 0.35f;

    /// <summary>Longest wedge, in world units, so a far jump does not get an endless ramp.</summary>
    private const float MaxWedgeLength = 1.2f;

    /// <summary>
    /// The wedge of a ramp, one unit wide (x from −0.5 to 0.5; the piece's x scale widens it), rising from
    /// the road at z = 0 along the start of the jump arc of apex <paramref name="peakHeight"/> at
    /// <paramref name="peakDistance"/>, ending in a vertical back face; its top edge is narrower than its foot.
    /// Sub-mesh 0 is the slope, sub-mesh 1
    /// the sides, back and bottom, sub-mesh 2 an arrow lying on the slope that points up it.
    /// </summary>
    public static Mesh CreateRampWedge(float peakHeight, float peakDistance)
    {
        var length = MathF.Min(peakDistance * WedgeShareOfPeak, MaxWedgeLength);
        var t = length;
        var top = peakDistance > 0f
            ? t * (2f * peakHeight / peakDistance) - t * t * (peakHeight / (peakDistance * peakDistance))
            : 0f;
        const float h = 0.5f;
        // The top edge is narrower than the foot, so the sides lean outwards and the camera behind sees
        // them beside the slope: the piece reads as a wedge, not as a box seen from its end.
        const float inset = 0.14f;
        var a = new Vector3(-h, 0f, 0f);
        var b = new Vector3(h, 0f, 0f);
        var c = new Vector3(h - inset, top, length);
        var d = new Vector3(-h + inset, top, length);
        var e = new Vector3(h, 0f, length);
        var f = new Vector3(-h, 0f, length);
        var builder = new FlatMeshBuilder(48);
        builder.AddQuad(a, d, c, b);   // slope
        builder.NextSubMesh();
        builder.AddQuad(e, c, d, f);   // back face
        builder.AddTriangle(b, c, e);  // right side
        builder.AddTriangle(a, f, d);  // left side
        builder.AddQuad(a, b, e, f);   // bottom
        builder.NextSubMesh();
        AddSlopeArrow(builder, top, length);
        return builder.ToMesh("RampWedge");
    }

    /// <summary>
    /// An arrow on the slope from (x, 0, 0) to (x, <paramref name="top"/>, <paramref name="length"/>), a hair
    /// above it, pointing up the slope: a shaft over the lower part and a head over the upper part.
    /// </summary>
    private static void AddSlopeArrow(FlatMeshBuilder builder, float top, float length)
    {
        var up = new Vector3(0f, top, length);
        if (up.LengthSquared() <= 0f)
            return;
        var normal = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitX));
        var lift = normal * 0.006f;
        Vector3 At(float x, float along) => new Vector3(x, 0f, 0f) + up * along + lift;
        const float shaftHalf = 0.09f;
        const float headHalf = 0.26f;
        const float shaftFrom = 0.14f;
        const float headFrom = 0.5f;
        const float tip = 0.9f;
        builder.AddQuad(At(-shaftHalf, shaftFrom), At(-shaftHalf, headFrom), At(shaftHalf, headFrom), At(shaftHalf, shaftFrom));
        builder.AddTriangle(At(-headHalf, headFrom), At(0f, tip), At(headHalf, headFrom));
    }

    /// <summary>
    /// A saw blade in the y-z plane (it turns about x), centred on its node: a disc of <paramref name="thickness"/>
    /// (sub-mesh 0), <paramref name="teeth"/> hooked teeth around it between 84 % of <paramref name="radius"/>
    /// and the radius, set alternately to the left and right so that the rim reads as a zigzag even edge-on
    /// (sub-mesh 1), and a hub (sub-mesh 2).
    /// </summary>
    public static Mesh CreateSawBlade(float radius, int teeth, float thickness)
    {
        var builder = new FlatMeshBuilder(teeth * 48 + 128);
        var body = radius * 0.86f;
        AddDisc(builder, body, thickness, teeth * 2, 0f);
        builder.NextSubMesh();
        var toothHalf = thickness * 0.34f;
        var set = thickness * 0.16f;
        for (var i = 0; i < teeth; i++)
        {
            // A tooth rises steeply at its leading edge and falls slowly to the next one's root.
            var a0 = i * MathF.Tau / teeth;
            var a1 = (i + 1) * MathF.Tau / teeth;
            var aTip = a0 + (a1 - a0) * 0.2f;
            var root0 = OnRim(a0, radius * 0.84f);
            var root1 = OnRim(a1, radius * 0.84f);
            var tipPoint = OnRim(aTip, radius);
            var offset = new Vector3(i % 2 == 0 ? set : -set, 0f, 0f);
            var half = new Vector3(toothHalf, 0f, 0f);
            AddPrism(builder, root0 + offset, tipPoint + offset, root1 + offset, half);
        }
        builder.NextSubMesh();
        AddDisc(builder, radius * 0.22f, thickness * 2.2f, 10, 0f);
        return builder.ToMesh("SawBlade");

        static Vector3 OnRim(float angle, float r) => new(0f, MathF.Sin(angle) * r, MathF.Cos(angle) * r);
    }

    /// <summary>
    /// The slot a saw turns in, flat on the road: <paramref name="width"/> across (x), <paramref name="length"/>
    /// along (z), centred on its node, painted with diagonal hazard stripes <paramref name="stripe"/> wide.
    /// Sub-mesh 0 holds the light stripes, sub-mesh 1 the dark ones.
    /// </summary>
    public static Mesh CreateHazardPlate(float width, float length, float stripe)
    {
        var builder = new FlatMeshBuilder(256);
        var hx = width * 0.5f;
        var hz = length * 0.5f;
        var bands = (int)MathF.Ceiling((width + length) / stripe) + 1;
        var polygon = new List<Vector2>(8);
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
                builder.NextSubMesh();
            for (var k = pass; k < bands; k += 2)
            {
                // Band k holds the points whose x + z lies in [k, k + 1) stripes from the plate's corner.
                var from = -hx - hz + k * stripe;
                ClipBand(hx, hz, from, from + stripe, polygon);
                for (var i = 1; i + 1 < polygon.Count; i++)
                {
                    var a = new Vector3(polygon[0].X, 0f, polygon[0].Y);
                    var b = new Vector3(polygon[i].X, 0f, polygon[i].Y);
                    var c = new Vector3(polygon[i + 1].X, 0f, polygon[i + 1].Y);
                    // A clip line through a corner leaves a repeated point: no triangle there.
                    if (Vector3.Cross(b - a, c - a).LengthSquared() > 1e-12f)
                        builder.AddTriangle(a, b, c);
                }
            }
        }
        return builder.ToMesh("HazardPlate");
    }

    /// <summary>
    /// The part of the rectangle |x| ≤ <paramref name="hx"/>, |z| ≤ <paramref name="hz"/> where
    /// <paramref name="from"/> ≤ x + z ≤ <paramref name="to"/>, as a convex polygon (x, z) wound so that its
    /// face points up (Sutherland–Hodgman clipping of the rectangle by the two half-planes).
    /// </summary>
    private static void ClipBand(float hx, float hz, float from, float to, List<Vector2> polygon)
    {
        polygon.Clear();
        polygon.Add(new Vector2(-hx, -hz));
        polygon.Add(new Vector2(-hx, hz));
        polygon.Add(new Vector2(hx, hz));
        polygon.Add(new Vector2(hx, -hz));
        Clip(polygon, p => p.X + p.Y - from);
        Clip(polygon, p => to - (p.X + p.Y));

        static void Clip(List<Vector2> polygon, Func<Vector2, float> inside)
        {
            if (polygon.Count == 0)
                return;
            var input = polygon.ToArray();
            polygon.Clear();
            for (var i = 0; i < input.Length; i++)
            {
                var p = input[i];
                var q = input[(i + 1) % input.Length];
                var dp = inside(p);
                var dq = inside(q);
                if (dp >= 0f)
                    polygon.Add(p);
                if ((dp >= 0f) != (dq >= 0f))
                    polygon.Add(p + (q - p) * (dp / (dp - dq)));
            }
        }
    }

    /// <summary>A flat square of one unit, centred on its node, lying on y = 0 and facing up.</summary>
    public static Mesh CreateGroundQuad()
    {
        var builder = new FlatMeshBuilder(6);
        builder.AddQuad(new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f));
        return builder.ToMesh("GroundQuad");
    }

    /// <summary>A closed disc of <paramref name="sides"/> sides in the y-z plane, <paramref name="thickness"/> across x.</summary>
    private static void AddDisc(FlatMeshBuilder builder, float radius, float thickness, int sides, float phase)
    {
        var half = new Vector3(thickness * 0.5f, 0f, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = phase + i * MathF.Tau / sides;
            var a1 = phase + (i + 1) * MathF.Tau / sides;
            var p = new Vector3(0f, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var q = new Vector3(0f, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            builder.AddTriangle(half, q + half, p + half);
            builder.AddTriangle(-half, p - half, q - half);
            builder.AddQuad(p + half, q + half, q - half, p - half);
        }
    }

    /// <summary>The triangle a-b-c of the y-z plane, its corners in the order of rising angle on the blade, extruded by ± <paramref name="half"/>.</summary>
    private static void AddPrism(FlatMeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 half)
    {
        builder.AddTriangle(a + half, c + half, b + half);
        builder.AddTriangle(a - half, b - half, c - half);
        builder.AddQuad(a + half, b + half, b - half, a - half);
        builder.AddQuad(b + half, c + half, c - half, b - half);
        builder.AddQuad(c + half, a + half, a - half, c - half);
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
