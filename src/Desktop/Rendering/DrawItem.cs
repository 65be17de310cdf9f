namespace RunningSum.Desktop.Rendering;

/// <summary>One mesh renderer's sub-mesh queued for a pass.</summary>
internal struct DrawItem
{
    /// <summary>Mesh, sub-mesh and texture packed so that equal keys draw in one call.</summary>
    public long Key;

    public int Renderer;

    public int SubMesh;

    /// <summary>Squared distance from the camera (translucent items draw far to near).</summary>
    public float Distance;
}
