using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// Splits a renderer's mesh by a plane into two capped pieces.
/// NOTE: kept only as a forwarder to <see cref="MeshSlicer.Cut"/> for callers written before the engine's
/// slicer landed; new code calls the engine directly.
/// </summary>
internal static class MeshSlicing
{
    /// <inheritdoc cref="MeshSlicer.Cut"/>
    public static Node[] Slice(Node victim, Vector3 anchor, Vector3 normal, Material capMaterial, bool keep) =>
        MeshSlicer.Cut(victim, anchor, normal, capMaterial, keep);
}
