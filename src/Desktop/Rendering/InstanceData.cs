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
