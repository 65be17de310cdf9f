using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tests.Meshes;

namespace RunningSum.Physics.Bench;

/// <summary>Cutting a digit-8 mesh of about 2,000 triangles by an oblique plane through both holes (target: under 1 ms).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SliceBenchmarks
{
    private Mesh _mesh = null!;
    private Scene _scene = null!;
    private Node _victim = null!;
    private Material _cap = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = MeshFixtures.DigitEight(segments: 125);
        if (_mesh.TriangleCount < 1900 || _mesh.TriangleCount > 2100)
            throw new InvalidOperationException($"Expected about 2,000 triangles, got {_mesh.TriangleCount}.");
        _scene = new Scene();
        _victim = _scene.CreateNode("eight");
        var renderer = _victim.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        renderer.SharedMaterial = new Material("digit", Color4.White);
        _cap = new Material("cap", Color4.Black);
    }

    /// <summary>The mesh-level cut: both pieces with their caps.</summary>
    [Benchmark]
    public int SliceMesh()
    {
        MeshSlicer.SliceMesh(_mesh, new Vector3(0.05f, 0, 0), new Vector3(0.3f, 0.2f, 1), 1, out var above, out var below);
        return above.VertexCount + below.VertexCount;
    }

    /// <summary>The scene-level cut that keeps the victim: two new nodes with renderers (destroyed again).</summary>
    [Benchmark]
    public int CutNodeKeepingTheVictim()
    {
        var pieces = MeshSlicer.Cut(_victim, new Vector3(0.05f, 0, 0), new Vector3(0.3f, 0.2f, 1), _cap, keep: true);
        var n = pieces.Length;
        foreach (var piece in pieces)
            piece.Destroy();
        return n;
    }
}
