namespace RunningSum.Desktop.Rendering;

/// <summary>A run of instances that draw in one call.</summary>
internal struct Batch
{
    public GpuMesh Mesh;
    public int SubMesh;
    public uint Texture;
    public int First;
    public int Count;

    /// <summary>Squared camera distance of the batch's nearest instance.</summary>
    public float Nearest;
}
