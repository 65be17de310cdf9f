using System.Numerics;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Course;

/// <summary>Shared builders of the course tests: a headless scene and single pieces built on it.</summary>
internal static class CourseFixture
{
    /// <summary>A headless host whose scene has the block-digit asset, so enemies need no files.</summary>
    public static HeadlessHost CreateHost()
    {
        var host = new HeadlessHost();
        host.Scene.Services.Add(NumberData.CreateFallback());
        return host;
    }

    /// <summary>
    /// A decreaser with the given values on a fresh node at <paramref name="position"/>, started (its box
    /// mesh built) and with the ordinary colour scheme selected, as the level does before play.
    /// </summary>
    public static Decreaser StartDecreaser(HeadlessHost host, int number = 10, float length = 2f, float moveDistance = 1f,
        float width = 1f, Vector3 position = default)
    {
        var node = host.Scene.CreateNode("Decreaser");
        node.LocalPosition = position;
        node.SetActive(false);
        var decreaser = CoursePieces.BuildDecreaser(node, number, length, width, 0.05f, moveDistance);
        node.SetActive(true);
        decreaser.SetNewMaterial(false);
        host.Step();
        return decreaser;
    }

    /// <summary>Builds a piece on a fresh switched-off node and switches it on, as a template does.</summary>
    public static T Build<T>(Scene scene, string name, Func<Node, T> build, Vector3 position = default)
    {
        var node = scene.CreateNode(name);
        node.LocalPosition = position;
        node.SetActive(false);
        var piece = build(node);
        node.SetActive(true);
        return piece;
    }

    /// <summary>The size of a renderer's mesh in model units.</summary>
    public static Vector3 MeshSize(Engine.Rendering.MeshRenderer renderer) => renderer.Mesh!.Bounds.Size;
}
