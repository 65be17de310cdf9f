using System.Numerics;
using System.Runtime.InteropServices;

namespace RunningSum.Desktop.Rendering;

/// <summary>What the mesh programs read per instance (six vec4 attributes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Size = 6 * 16;

    /// <summary>Rows of the affine model matrix in column-vector form.</summary>
    public Vector4 Row0, Row1, Row2;

    public Vector4 Color;

    /// <summary>Glossiness, emission, receives shadows (0 or 1), outline width in world units.</summary>
    public Vector4 Params;

    public Vector4 Outline;
}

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

/// <summary>Orders of draw items and batches; cached delegates, so sorting allocates nothing.</summary>
internal static class DrawOrder
{
    /// <summary>By batch key, then near to far inside a batch (so that nearer surfaces hide farther ones early).</summary>
    public static readonly Comparison<DrawItem> ByKey = static (a, b) =>
    {
        var byKey = a.Key.CompareTo(b.Key);
        return byKey != 0 ? byKey : a.Distance.CompareTo(b.Distance);
    };

    /// <summary>Far to near, for blending.</summary>
    public static readonly Comparison<DrawItem> FarToNear = static (a, b) =>
    {
        var byDistance = b.Distance.CompareTo(a.Distance);
        return byDistance != 0 ? byDistance : a.Key.CompareTo(b.Key);
    };

    /// <summary>Batches whose nearest instance is nearer first.</summary>
    public static readonly Comparison<Batch> NearestFirst = static (a, b) => a.Nearest.CompareTo(b.Nearest);
}
