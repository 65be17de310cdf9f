/*
 * Checks mesh slicing on two levels: SliceMesh on bare meshes, and Cut and CutRecursive on scene
 * nodes with materials. The mesh tests cut closed fixtures by a plane and pass both halves to
 * AssertPiecesOf, which compares volumes, closedness, normals and caps. The node tests mostly
 * start from Victim, whose placement AssertLikeVictim expects to find again on the pieces. The 1
 * passed to SliceMesh is the sub-mesh that receives the caps, so cap checks read sub-mesh 1.
 */
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Meshes;

public class MeshSlicerTests
{
    /// <summary>
    /// Each row is a point on the plane and its normal. Several normals are not of unit length, so
    /// the slicer has to cope with that. The planes through edges or a corner put vertices exactly
    /// on the plane, where a triangle is neither clearly above nor below.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> CubePlanes => new()
    {
        { "through the centre across x", Vector3.Zero, Vector3.UnitX },
        { "off centre across y", new Vector3(0, 0.3f, 0), Vector3.UnitY },
        { "diagonal through the centre", Vector3.Zero, new Vector3(1, 1, 1) },
        { "through two edges (vertices on the plane)", Vector3.Zero, new Vector3(1, 1, 0) },
        { "through one corner", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1, -1, 0.3f) },
        { "oblique near a face", new Vector3(0, 0, 0.45f), new Vector3(0.1f, -0.2f, 1) },
    };

    [Theory]
    [MemberData(nameof(CubePlanes))]
    public void SlicingACubeGivesTwoClosedPiecesWhoseVolumesAddUp(string what, Vector3 point, Vector3 normal)
    {
        // The fixture is checked first, so that a gap in the input is not reported as a slicing
        // error.
        var cube = MeshFixtures.Cube();
        MeshChecks.AssertClosed(cube, "fixture");

        MeshSlicer.SliceMesh(cube, point, normal, 1, out var above, out var below);

        AssertPiecesOf(cube, above, below, what);
    }

    /// <summary>
    /// The solid is extruded along z, so these planes give caps of different shapes. The z planes
    /// give one outline with two holes; the x plane gives three separate rectangles, since the
    /// holes at y = ±0.75 interrupt the cut; the plane through the waist meets no hole.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> EightPlanes => new()
    {
        { "across its face (outline with two holes)", Vector3.Zero, Vector3.UnitZ },
        { "across its face, off centre", new Vector3(0, 0, 0.1f), Vector3.UnitZ },
        { "obliquely through both holes", new Vector3(0.05f, 0, 0), new Vector3(0.3f, 0.2f, 1) },
        { "straight down through both holes", Vector3.Zero, Vector3.UnitX },
        { "sideways through the upper hole", new Vector3(0, 0.7f, 0), Vector3.UnitY },
        { "sideways through the waist", Vector3.Zero, new Vector3(0.1f, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(EightPlanes))]
    public void SlicingADigitEightGivesTwoClosedPiecesWhoseVolumesAddUp(string what, Vector3 point, Vector3 normal)
    {
        var eight = MeshFixtures.DigitEight();
        MeshChecks.AssertClosed(eight, "fixture");

        MeshSlicer.SliceMesh(eight, point, normal, 1, out var above, out var below);

        AssertPiecesOf(eight, above, below, what);
    }

    [Fact]
    public void CapOfAnEightCutAcrossItsFaceHasTheFaceAreaWithBothHolesLeftOut()
    {
        var eight = MeshFixtures.DigitEight();
        MeshSlicer.SliceMesh(eight, Vector3.Zero, Vector3.UnitZ, 1, out var above, out var below);
        // The expected area comes from the same polygons the solid is built from, not from the
        // area of true circles, so the number of segments causes no error.
        var expected = MeshFixtures.DigitEightArea();
        Assert.Equal(expected, MeshChecks.Area(above, 1), 4);
        Assert.Equal(expected, MeshChecks.Area(below, 1), 4);
    }

    [Fact]
    public void APlaneThatMissesTheMeshLeavesOnePieceEmpty()
    {
        var cube = MeshFixtures.Cube();
        // The cube ends at y = 0.5 and the plane lies at y = 2 with its normal upwards, so the
        // whole cube is below. That piece keeps its full volume, and its cap sub-mesh exists but
        // holds no triangles.
        MeshSlicer.SliceMesh(cube, new Vector3(0, 2, 0), Vector3.UnitY, 1, out var above, out var below);
        Assert.Equal(0, above.VertexCount);
        Assert.Equal(1f, MeshTools.Volume(below), 5);
        Assert.Empty(below.GetTriangles(1));
    }

    [Fact]
    public void KeepFalseMakesTheVictimTheFirstPieceAndAddsOneNewNode()
    {
        var (scene, victim, renderer) = Victim();
        // Kept before the cut, because with keep false the victim's renderer receives a new mesh
        // and the old one could no longer be compared.
        var original = renderer.Mesh;
        var cap = new Material("cap", Color4.White);

        var pieces = MeshSlicer.Cut(victim, victim.Position, Vector3.UnitX, cap, keep: false);

        Assert.Equal(2, pieces.Length);
        Assert.Same(victim, pieces[0]);
        Assert.NotSame(original, renderer.Mesh);
        AssertLikeVictim(victim, pieces[1]);
        Assert.Equal(new[] { "body", "cap" }, Names(renderer.SharedMaterials));
        Assert.Equal(new[] { "body", "cap" }, Names(pieces[1].GetComponent<MeshRenderer>()!.SharedMaterials));
        // Root 0 is the parent. Its two children are the victim, now the first piece, and the one
        // new node.
        Assert.Equal(2, scene.Roots[0].ChildCount);
    }

    [Fact]
    public void KeepTrueMakesTwoNewPiecesAndLeavesTheVictimWhole()
    {
        var (_, victim, renderer) = Victim();
        var original = renderer.Mesh!;
        // Holding the same mesh object does not prove it unchanged, so the vertex count is
        // compared as well.
        var vertices = original.Vertices.Length;

        var pieces = MeshSlicer.Cut(victim, victim.Position, Vector3.UnitY, new Material("cap", Color4.White), keep: true);

        Assert.Equal(2, pieces.Length);
        Assert.DoesNotContain(victim, pieces);
        Assert.Same(original, renderer.Mesh);
        Assert.Equal(vertices, original.Vertices.Length);
        Assert.Equal(new[] { "body" }, Names(renderer.SharedMaterials));
        foreach (var piece in pieces)
            AssertLikeVictim(victim, piece);
    }

    [Fact]
    public void TheCapMaterialIsNotAppendedAgainWhenTheLastMaterialBearsItsName()
    {
        var (_, victim, renderer) = Victim();
        var cap = new Material("cap", Color4.White);
        MeshSlicer.Cut(victim, victim.Position, Vector3.UnitX, cap, keep: false);
        // A different material object with the same name: the match goes by name, so no third
        // material or sub-mesh may appear. The victim is itself a piece of the first cut, and this
        // plane crosses that cut's cap, so the capped surface must close again.
        var pieces = MeshSlicer.Cut(victim, victim.Position, Vector3.UnitY, new Material("cap", Color4.Black), keep: false);
        foreach (var piece in pieces)
        {
            Assert.Equal(new[] { "body", "cap" }, Names(piece.GetComponent<MeshRenderer>()!.SharedMaterials));
            Assert.Equal(2, piece.GetComponent<MeshRenderer>()!.Mesh!.SubMeshCount);
            MeshChecks.AssertClosed(piece.GetComponent<MeshRenderer>()!.Mesh!, "twice cut piece");
        }

        // A board cut with its own material: caps join the last sub-mesh.
        var board = Victim().Victim;
        var own = board.GetComponent<MeshRenderer>()!.SharedMaterials[0];
        // The given material is already the last one on the renderer, so the halves keep a single
        // sub-mesh that holds both the old surface and the cap.
        var halves = MeshSlicer.Cut(board, board.Position, Vector3.UnitZ, own, keep: true);
        Assert.Equal(new[] { "body" }, Names(halves[0].GetComponent<MeshRenderer>()!.SharedMaterials));
        Assert.Equal(1, halves[0].GetComponent<MeshRenderer>()!.Mesh!.SubMeshCount);
    }

    [Fact]
    public void TheCuttingPlaneIsTakenInWorldSpace()
    {
        var (_, victim, renderer) = Victim();
        // The victim sits at (5, 1, 0), turned 90° about y and scaled 2 along its own x (world z).
        var pieces = MeshSlicer.Cut(victim, new Vector3(5.25f, 1, 0), Vector3.UnitX, new Material("cap", Color4.White), keep: false);
        var first = pieces[0].GetComponent<MeshRenderer>()!.Mesh!;
        var second = pieces[1].GetComponent<MeshRenderer>()!.Mesh!;
        // After the turn the cube's local z lies along world x, so it spans 4.5 to 5.5 there and
        // the plane at 5.25 leaves a quarter on the normal's side. Volume is measured in mesh
        // space, so the scale of 2 does not enter.
        Assert.Equal(0.25f, MeshTools.Volume(first), 4);
        Assert.Equal(0.75f, MeshTools.Volume(second), 4);
        Assert.True(renderer.WorldBounds.Min.X >= 5.25f - 1e-4f, $"the first piece lies on the normal's side: {renderer.WorldBounds}");
    }

    [Fact]
    public void AVictimWithoutAMeshIsLoggedAndGivesNoPieces()
    {
        using var log = new LogCapture();
        var scene = new Scene();
        var node = scene.CreateNode("empty");
        // The node has no renderer at all. The result is an empty array and one logged error, not
        // an exception.
        Assert.Empty(MeshSlicer.Cut(node, Vector3.Zero, Vector3.UnitX, new Material("cap", Color4.White), keep: false));
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void RecursiveSlicingToDepthThreeKeepingTheBoardGivesEightPiecesOfTheWholeVolume()
    {
        var scene = new Scene();
        var board = scene.CreateNode("board");
        board.LocalScale = new Vector3(2, 3, 0.2f);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFixtures.Cube();
        var material = new Material("panel", Color4.White);
        renderer.SharedMaterial = material;
        var pieces = new List<Node>();

        // Every level doubles the pieces, so depth 3 gives 2³ = 8. The fixed seed makes the random
        // planes the same in each run.
        MeshSlicer.CutRecursive(renderer, material, 3, keep: true, new Platform.RandomSource(7), pieces);

        Assert.Equal(8, pieces.Count);
        Assert.Equal(1f, MeshTools.Volume(renderer.Mesh!), 5);
        var total = 0f;
        foreach (var piece in pieces)
        {
            var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
            // Volumes are summed in mesh space, where the board is a unit cube, so the total is 1
            // despite its scale. The sum is compared to three decimals, as eight rounded volumes
            // go into it.
            total += MeshTools.Volume(mesh);
            MeshChecks.AssertClosed(mesh, "piece");
            Assert.Equal(new[] { "panel" }, Names(piece.GetComponent<MeshRenderer>()!.SharedMaterials));
        }
        Assert.Equal(1f, total, 3);
    }

    private static void AssertPiecesOf(Mesh victim, Mesh above, Mesh below, string what)
    {
        var volume = MeshTools.Volume(victim);
        var va = MeshTools.Volume(above);
        var vb = MeshTools.Volume(below);
        // Checked before the sum, because an empty piece beside a whole one would also add up to
        // the full volume.
        Assert.True(va > 0 && vb > 0, $"{what}: both pieces have volume ({va}, {vb})");
        Assert.Equal(volume, va + vb, 4);
        MeshChecks.AssertClosed(above, what + ", above");
        MeshChecks.AssertClosed(below, what + ", below");
        MeshChecks.AssertNormalsOutward(above, what + ", above");
        MeshChecks.AssertNormalsOutward(below, what + ", below");
        Assert.True(above.GetTriangles(1).Length > 0, $"{what}: the above piece has a cap");
        Assert.True(below.GetTriangles(1).Length > 0, $"{what}: the below piece has a cap");
    }

    private static (Scene Scene, Node Victim, MeshRenderer Renderer) Victim()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("parent");
        var victim = scene.CreateNode("victim", parent);
        victim.LocalPosition = new Vector3(5, 1, 0);
        // The quarter turn and the uneven scale make local and world axes differ, so a plane used
        // in the wrong space gives wrong pieces.
        victim.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        victim.LocalScale = new Vector3(2, 1, 1);
        victim.Layer = 8;
        var renderer = victim.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFixtures.Cube();
        renderer.SharedMaterial = new Material("body", Color4.White);
        return (scene, victim, renderer);
    }

    /// <summary>
    /// The pieces carry the victim's own parent and local transform, compared exactly, so their
    /// meshes must stay in the victim's local coordinates for them to appear in place.
    /// </summary>
    private static void AssertLikeVictim(Node victim, Node piece)
    {
        Assert.Same(victim.Parent, piece.Parent);
        Assert.Equal(victim.LocalPosition, piece.LocalPosition);
        Assert.Equal(victim.LocalRotation, piece.LocalRotation);
        Assert.Equal(victim.LocalScale, piece.LocalScale);
        Assert.Equal(victim.Layer, piece.Layer);
        Assert.NotNull(piece.GetComponent<MeshRenderer>()!.Mesh);
    }

    /// <summary>
    /// Keeps the order of the materials, so comparing names also checks that the cap comes last.
    /// </summary>
    private static string[] Names(Material[] materials) => Array.ConvertAll(materials, m => m.Name);
}
