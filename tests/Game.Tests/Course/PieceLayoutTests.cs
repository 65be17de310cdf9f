/*
 * Checks the shape and motion of course pieces by building them on a fresh headless scene, or
 * making their meshes directly, and reading colliders, transforms, bounds and triangles back.
 * Where a test needs what a piece sets up in play, it steps the host first. The helpers at the end
 * work on raw triangles: AssertEveryFace derives normals from the winding, Area adds up surfaces,
 * and SignedVolumesOfParts splits a sub-mesh into connected solids to tell whether each is wound
 * outwards.
 */
using System.Numerics;
using RunningSum.Game.Play.Course;

namespace RunningSum.Game.Tests.Course;

/// <summary>Layouts of the partition and the ramp, the saw's spin, and which way the pieces' painted faces look.</summary>
public class PieceLayoutTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void PartitionColliderStandsOnTheRoadWhileItsBoxHidesItsBevelBelow()
    {
        var host = CourseFixture.CreateHost();
        var partition = CourseFixture.Build(host.Scene, "Partition", n => CoursePieces.BuildPartition(n, 0.4f, 3f));
        host.Step();

        // Height 0.4 around a centre at 0.2 spans y from 0 to 0.4, and length 3 around 1.5 spans z
        // from 0 to 3, so the node marks the near end of the wall at road height.
        Assert.Equal(new Vector3(0.1f, 0.4f, 3f), partition.BoxCollider!.Size);
        Assert.Equal(new Vector3(0f, 0.2f, 1.5f), partition.BoxCollider.Center);
        Assert.Equal(Vector3.One, partition.BoxTransform!.LocalScale);
        var bounds = partition.BoxRenderer!.WorldBounds;
        // The drawn box is 0.03 taller than the collider, with the extra part below the road: from
        // −0.03 up to 0.4.
        Assert.Equal(0.43f, bounds.Size.Y, Tolerance);
        Assert.Equal(-0.03f, bounds.Min.Y, Tolerance);
        Assert.Equal(0f, bounds.Min.Z, Tolerance);
        Assert.Equal(3f, bounds.Max.Z, Tolerance);
    }

    [Fact]
    public void PartitionFromTheGeneratorTakesItsLength()
    {
        var host = CourseFixture.CreateHost();
        var partition = CourseFixture.Build(host.Scene, "Partition", n => CoursePieces.BuildPartition(n, 0.4f, 3f));

        partition.InitializeFromGenerator(5f);

        Assert.Equal(5f, partition.Length);
        Assert.Equal(new Vector3(0.1f, 0.43f, 5f), partition.BoxTransform!.LocalScale);
        // (0.4 − 0.03) / 2 = 0.185 is the middle of a box reaching from −0.03 to 0.4, and 2.5 is
        // half the new length, so the near end stays at the node.
        Assert.Equal(new Vector3(0f, (0.4f - 0.03f) * 0.5f, 2.5f), partition.BoxTransform.LocalPosition);
        // The band drawn along the wall's foot runs its whole new length.
        var foot = partition.Node.FindChild("Foot")!;
        Assert.Equal(5f, foot.LocalScale.Z, Tolerance);
        Assert.Equal(2.5f, foot.LocalPosition.Z, Tolerance);
    }

    [Fact]
    public void SawBladeTurnsBackwardsAboutXOnceEverySixTenthsOfASecondWithItsFaceTurnedToThePlayCamera()
    {
        var host = CourseFixture.CreateHost();
        var saw = CourseFixture.Build(host.Scene, "Saw", n => CoursePieces.BuildSaw(n, 1));
        host.Step();
        var start = saw.sawTransform!.LocalRotation;

        // With a period of 0.6 s, 0.15 s is a quarter turn, and the further 0.45 s brings the
        // blade back to its start.
        host.RunSeconds(0.15);
        var quarter = saw.sawTransform.LocalRotation;
        host.RunSeconds(0.45);
        var full = saw.sawTransform.LocalRotation;

        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, quarter)) > 0.999f, "a quarter of the period turns −90° about x");
        Assert.True(MathF.Abs(Quaternion.Dot(start, full)) > 0.999f, "the spin restarts after a full turn");
        Assert.True(saw.Spin!.IsActive);
        // The blade's axis points partly along the road, so the camera behind the runner sees a disc, not an edge.
        var axis = Vector3.Transform(Vector3.UnitX, saw.sawTransform.Rotation);
        Assert.InRange(MathF.Abs(axis.Z), 0.5f, 0.9f);
        Assert.False(saw.ShowsHit, "the \"-N\" shows before any cut");
    }

    [Fact]
    public void RampWedgeRisesFromTheRoadUnderTheArc()
    {
        var host = CourseFixture.CreateHost();
        var ramp = CourseFixture.Build(host.Scene, "Ramp", n => CoursePieces.BuildRamp(n, 1f, 2f));
        host.Step();

        var bounds = ramp.Wedge!.Mesh!.Bounds;
        Assert.Equal(0f, bounds.Min.Y, Tolerance);
        Assert.Equal(0f, bounds.Min.Z, Tolerance);
        var length = bounds.Max.Z;
        // The jump's parabola for peak height h = 1 at distance d = 2 is z · 2h/d − z² · h/d². At
        // z = 2 it gives 2 − 1 = 1, the peak. The wedge's highest point has to lie on this curve
        // at whatever length the mesh has.
        var arc = length * (2f * 1f / 2f) - length * length * (1f / 4f);
        Assert.Equal(arc, bounds.Max.Y, Tolerance);
    }

    [Fact]
    public void PaintedFacesLookUpAtTheCameraAndTheBladesPartsAreSolidsSeenFromOutside()
    {
        // Faces are culled from behind: a face wound the wrong way vanishes from the view.
        var plate = CourseMeshes.CreateHazardPlate(0.3f, 1.1f, 0.11f);
        for (var s = 0; s < 2; s++)
            AssertEveryFace(plate, s, (n, _) => n.Y > 0.999f, "hazard stripe " + s + " faces up");
        Assert.Equal(0.3f * 1.1f, Area(plate, 0) + Area(plate, 1), 1e-4f);

        var wedge = CourseMeshes.CreateRampWedge(1.2f, 3.3f);
        AssertEveryFace(wedge, 2, (n, _) => n.Y > 0.5f && n.Z < 0f, "the arrow faces up and towards the runner coming");
        Assert.True(Area(wedge, 2) > 0.1f, "the arrow covers part of the slope");

        var blade = CourseMeshes.CreateSawBlade(CoursePieces.SawRadius, 18, CoursePieces.SawThickness);
        Assert.Equal(3, blade.SubMeshCount);
        for (var s = 0; s < 3; s++)
        {
            var parts = SignedVolumesOfParts(blade, s);
            // Sub-mesh 1 has to fall apart into 18 separate solids, the count passed to
            // CreateSawBlade, while the other two are one solid each.
            Assert.Equal(s == 1 ? 18 : 1, parts.Count);
            Assert.All(parts, v => Assert.True(v > 0f, "part of sub-mesh " + s + " is inside out: volume " + v));
        }
    }

    private static void AssertEveryFace(Engine.Rendering.Mesh mesh, int subMesh, Func<Vector3, Vector3, bool> holds, string what)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        Assert.NotEmpty(t);
        for (var i = 0; i < t.Length; i += 3)
        {
            // The order of the corners decides which way the normal points. A triangle without
            // area gives a NaN normal, for which the comparisons passed in are false, so it fails
            // as well.
            var n = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(holds(n, v[t[i]]), what + ": face " + i / 3 + " has normal " + n);
        }
    }

    private static float Area(Engine.Rendering.Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
            area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2f;
        return area;
    }

    /// <summary>The signed volume of each connected part of a sub-mesh (parts joined by shared positions): positive for a closed solid wound outwards.</summary>
    private static List<float> SignedVolumesOfParts(Engine.Rendering.Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        // Union-find over positions: each maps to a parent, and a root maps to itself. Keying by
        // position instead of vertex index joins faces that hold their own copies of a corner.
        var parent = new Dictionary<Vector3, Vector3>();
        Vector3 Find(Vector3 p)
        {
            while (parent.TryGetValue(p, out var up) && up != p)
                p = up;
            return p;
        }
        for (var i = 0; i < t.Length; i += 3)
        {
            // TryAdd leaves a position met in an earlier triangle with the parent it has, so
            // groups already joined stay joined.
            for (var k = 0; k < 3; k++)
                parent.TryAdd(v[t[i + k]], v[t[i + k]]);
            var root = Find(v[t[i]]);
            for (var k = 1; k < 3; k++)
                parent[Find(v[t[i + k]])] = root;
        }
        var volumes = new Dictionary<Vector3, float>();
        // A second pass is needed because a root is final only after all triangles have been
        // joined.
        for (var i = 0; i < t.Length; i += 3)
        {
            var root = Find(v[t[i]]);
            // Each triangle adds the signed volume of the tetrahedron it forms with the origin;
            // over a closed solid the space outside cancels out, wherever the solid lies. Corners
            // (1,0,0), (0,1,0), (0,0,1) give 1/6, and swapping two of them gives −1/6.
            volumes[root] = volumes.GetValueOrDefault(root) + Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        }
        return volumes.Values.ToList();
    }
}
