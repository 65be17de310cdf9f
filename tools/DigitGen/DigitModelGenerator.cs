using RunningSum.Tools.DigitGen.Glyphs;
using RunningSum.Tools.DigitGen.Mesh;
using RunningSum.Tools.DigitGen.Outline;
using RunningSum.Tools.DigitGen.Output;

namespace RunningSum.Tools.DigitGen;

/// <summary>Generates the ten digit models 0 to 9 and their band extents, the content of content/Numbers/NumberData.json.</summary>
internal static class DigitModelGenerator
{
    /// <summary>Path of the asset below the repository root.</summary>
    public const string RelativeOutputPath = "content/Numbers/NumberData.json";

    /// <summary>The ten digits in order of value.</summary>
    public static IReadOnlyList<DigitModel> Generate()
    {
        var digits = new DigitModel[10];
        for (int value = 0; value < 10; value++)
        {
            GlyphOutline outline = GlyphOutline.FromStrokes(DigitDesigns.For(value), DigitDesigns.StrokeRadius);
            digits[value] = new DigitModel(value, SolidExtruder.Extrude(outline), BandExtents.Measure(outline), outline);
        }
        return digits;
    }

    /// <summary>The asset's text: the same bytes on every run.</summary>
    public static string GenerateJson() => NumberDataJson.Write(Generate());
}
