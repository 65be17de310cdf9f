/*
 * Measures the physics step while a heap of sliced pieces falls and settles on a road. Setup
 * rebuilds the whole scene before each iteration, and since an iteration is a single invocation,
 * each run of StepPilingPieces starts from unsettled pieces. The random source has a fixed seed
 * and is drawn from in a fixed order, meshes first and then poses, so adding or moving a draw
 * changes the scene being measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Physics.Bench;

/// <summary>
/// 300 loose convex pieces (mesh hulls) dropped onto a road, the first two seconds after release, on one
/// thread (target: under 2 ms per step). One invocation runs 120 steps from a fresh scene.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class PhysicsStepBenchmarks
{
    /// <summary>
    /// 120 steps of 1/60 s make two seconds; as OperationsPerInvoke it also divides the result, so
    /// figures are per step.
    /// </summary>
    private const int Steps = 120;
    private Scene _scene = null!;

    [IterationSetup]
    public void Setup()
    {
        _scene = new Scene();
        var physics = _scene.Physics;
        physics.Multithreaded = false;
        var road = _scene.CreateNode("road");
        // Half the box height below zero puts the road's top at y = 0, under the lowest spawn
        // height of 0.3.
        road.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 200);

        var random = new RandomSource(3);
        var meshes = new Mesh[6];
        // Six shapes serve 300 pieces, so each mesh is shared by 50 of them.
        for (var i = 0; i < meshes.Length; i++)
            meshes[i] = PieceMesh(random);
        for (var i = 0; i < 300; i++)
        {
            var piece = _scene.CreateNode("piece");
            piece.Layer = PhysicsLayers.Piece;
            piece.Position = new Vector3(random.Range(-2.5f, 2.5f), random.Range(0.3f, 2.5f), random.Range(-6f, 6f));
            // W is fixed at 1, so the length is at least 1 and normalising cannot divide by zero.
            piece.Rotation = Quaternion.Normalize(new Quaternion(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f), 1f));
            piece.AddComponent<MeshRenderer>().Mesh = meshes[i % meshes.Length];
            piece.AddComponent<MeshCollider>();
            var body = piece.AddComponent<RigidBody>();
            body.AddTorque(new Vector3(20, 20, 20), ForceMode.Impulse);
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void StepPilingPieces()
    {
        var physics = _scene.Physics;
        for (var i = 0; i < Steps; i++)
            physics.Step(1f / 60f);
    }

    /// <summary>A piece as a broken panel gives them: a small box cut twice by random planes.</summary>
    private static Mesh PieceMesh(RandomSource random)
    {
        var mesh = RoundedBoxMesh.Create(new Vector3(0.35f, 0.3f, 0.08f), 0.02f);
        for (var cut = 0; cut < 2; cut++)
        {
            // The small z range tilts most cuts across the thin 0.08 side rather than splitting
            // the box into two sheets.
            var normal = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-0.2f, 0.2f)));
            MeshSlicer.SliceMesh(mesh, mesh.Bounds.Center, normal, 0, out var above, out var below);
            // Keeps the half with more vertices, not more volume, and the upper one on a tie; the
            // second cut then goes through that half's own bounds centre.
            mesh = above.VertexCount >= below.VertexCount ? above : below;
        }
        return mesh;
    }
}
