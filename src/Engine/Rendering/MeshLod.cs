namespace RunningSum.Engine.Rendering;

/// <summary>
/// A coarser stand-in for a mesh, drawn where the difference cannot show: <see cref="Error"/> is the largest
/// distance, in the mesh's model units, between the stand-in's surface and the full mesh's. A renderer draws
/// the coarsest level whose error, projected to the screen (or to the shadow map), stays under a fraction of
/// a pixel (or texel).
/// </summary>
public readonly struct MeshLod
{
    public MeshLod(Mesh mesh, float error)
    {
        Mesh = mesh;
        Error = error;
    }

    public Mesh Mesh { get; }

    /// <summary>Largest distance from the full mesh's surface, in model units (≥ 0).</summary>
    public float Error { get; }
}
