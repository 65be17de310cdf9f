using RunningSum.Tools.DigitGen.Mesh;
using RunningSum.Tools.DigitGen.Outline;

namespace RunningSum.Tools.DigitGen;

/// <summary>One generated digit: its solid mesh and its band extents, both in model units.</summary>
internal sealed record DigitModel(int Value, DigitMesh Mesh, NumberWidth Width, GlyphOutline Outline);
