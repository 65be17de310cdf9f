using Raylib_cs;

namespace RunningSum.Desktop.Text;

/// <summary>One glyph of the atlas, in atlas pixels at <see cref="FontAtlas.BaseSize"/>.</summary>
internal readonly record struct GlyphMetrics(float OffsetX, float OffsetY, float Advance, Rectangle Source);
