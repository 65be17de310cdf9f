/*
 * Loads the digit asset from the content root and checks each digit's mesh bounds against fixed
 * heights and its own band widths.
 */
using RunningSum.Engine.Content;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

public class CommittedNumberDataTests
{
    [Fact]
    public void CommittedAssetLoadsAsTenDigitsThatMatchTheirBandWidths()
    {
        var data = NumberData.Load(new ResourceLoader(ResourceLoader.FindContentRoot()));

        // Loading can yield fallback digits instead, and measuring those would say nothing about
        // the asset.
        Assert.False(data.IsFallback, "the committed digit asset did not load; see the log");
        for (var v = 0; v < 10; v++)
        {
            var bounds = data.GetMesh(v).Bounds;
            // Both widths extend outward from x = 0, so Left is compared with the negated Min.X.
            var width = data.GetNumberWidth(v);
            Assert.InRange(bounds.Min.Y, 0.2f, 0.3f);
            Assert.InRange(bounds.Max.Y, 0.7f, 0.8f);
            // The band widths are measured on the outline; the mesh adds at most its bevel.
            Assert.InRange(width.Left - -bounds.Min.X, -0.03f, 0.03f);
            Assert.InRange(width.Right - bounds.Max.X, -0.03f, 0.03f);
        }
    }
}
