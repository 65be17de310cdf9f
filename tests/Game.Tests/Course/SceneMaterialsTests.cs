using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Tests.Course;

/// <summary>
/// Materials and the meshes pieces share are mutable (a renderer hangs its buffers on a mesh): each scene builds
/// its pieces with its own, so what one scene does to them never shows in another.
/// </summary>
public sealed class SceneMaterialsTests
{
    public static TheoryData<string> Pieces => new() { "decreaser", "partition", "saw", "ramp", "enemy", "road" };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void APieceInAnotherSceneKeepsItsLookWhenOneScenesMaterialChanges(string piece)
    {
        var first = CourseFixture.CreateHost();
        var second = CourseFixture.CreateHost();
        var a = Material(Build(first.Scene, piece));
        var b = Material(Build(second.Scene, piece));
        var again = Material(Build(first.Scene, piece));
        Assert.Same(a, again); // shared within a scene, so its pieces draw in few batches
        Assert.NotSame(a, b);

        var before = b.Color;
        a.Color = new Color4(0.1f, 0.2f, 0.3f);
        Assert.Equal(before, b.Color);
    }

    [Theory]
    [InlineData("saw", "BladeMount/Blade")]
    [InlineData("saw", "Slot")]
    [InlineData("partition", "Foot")]
    public void ASharedMeshIsSharedWithinASceneAndNotWithAnother(string piece, string part)
    {
        var first = CourseFixture.CreateHost();
        var second = CourseFixture.CreateHost();
        var a = Mesh(Build(first.Scene, piece), part);
        var b = Mesh(Build(second.Scene, piece), part);
        var again = Mesh(Build(first.Scene, piece), part);
        Assert.Same(a, again);
        Assert.NotSame(a, b);

        a.BackendData = "buffers of the first scene's renderer";
        Assert.Null(b.BackendData);
    }

    /// <summary>The mesh on the child at <paramref name="part"/>, a path of child names joined by '/'.</summary>
    private static Mesh Mesh(Node node, string part)
    {
        Node? child = node;
        foreach (var name in part.Split('/'))
            child = child?.FindChild(name);
        return child?.GetComponent<MeshRenderer>()?.Mesh ?? throw new InvalidOperationException(node.Name + " has no mesh on " + part);
    }

    private static Node Build(Scene scene, string piece) => piece switch
    {
        "decreaser" => CourseFixture.Build(scene, piece, n => CoursePieces.BuildDecreaser(n, 5, 2f, 1f, 0.05f, 1f)).Node,
        "partition" => CourseFixture.Build(scene, piece, n => CoursePieces.BuildPartition(n, 1f, 3f)).Node,
        "saw" => CourseFixture.Build(scene, piece, n => CoursePieces.BuildSaw(n, 2)).Node,
        "ramp" => CourseFixture.Build(scene, piece, n => CoursePieces.BuildRamp(n, 1f, 3f)).Node,
        "enemy" => CourseFixture.Build(scene, piece, n => CoursePieces.BuildEnemy(n, 7)).Node,
        _ => CourseFixture.Build(scene, piece, n => RunnerPieces.BuildGround(n)).Node,
    };

    /// <summary>The first material any renderer of the piece draws with.</summary>
    private static Material Material(Node node)
    {
        var renderers = new List<MeshRenderer>();
        Collect(node, renderers);
        foreach (var r in renderers)
        {
            if (r.SharedMaterials is { Length: > 0 } materials)
                return materials[0];
        }
        throw new InvalidOperationException(node.Name + " has no material");
    }

    private static void Collect(Node node, List<MeshRenderer> into)
    {
        if (node.GetComponent<MeshRenderer>() is { } r)
            into.Add(r);
        for (var i = 0; i < node.ChildCount; i++)
            Collect(node.GetChild(i), into);
    }
}
