using RunningSum.Desktop.Rendering;

namespace RunningSum.Tests.Desktop;

/// <summary>The CPU-made mipmap levels: sizes down to 1 × 1 and a 2 × 2 box filter that repeats an odd edge.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(64, 64, 32, 32)]
    [InlineData(160, 90, 80, 45)]
    [InlineData(5, 3, 2, 1)]
    [InlineData(1, 7, 1, 3)]
    [InlineData(2, 1, 1, 1)]
    public void EachLevelHalvesEitherSideRoundingDownButNeverBelowOne(int width, int height, int belowWidth, int belowHeight) =>
        Assert.Equal((belowWidth, belowHeight), MipChain.Below(width, height));

    [Fact]
    public void APixelBelowIsTheRoundedMeanOfItsFourPixelsInEachChannel()
    {
        // 2 × 2 RGBA: red 0, 1, 2, 2 averages to 1.25 → 1; green 1, 1, 1, 2 → 1.25 → 1; blue 3, 3, 3, 3 → 3; alpha 0, 255, 255, 255 → 191.25 → 191.
        byte[] source = [0, 1, 3, 0, 1, 1, 3, 255, 2, 1, 3, 255, 2, 2, 3, 255];
        var below = new byte[4];
        MipChain.Halve(source, 2, 2, below);
        Assert.Equal(new byte[] { 1, 1, 3, 191 }, below);
    }

    [Fact]
    public void AnOddLastColumnIsAveragedWithItselfNotWithGarbage()
    {
        // 3 × 1 grey ramp 10, 20, 90: below it 1 × 1 (the third pixel falls off, as in OpenGL's level sizes) from the first two.
        byte[] source = [10, 10, 10, 255, 20, 20, 20, 255, 90, 90, 90, 255];
        var below = new byte[4];
        MipChain.Halve(source, 3, 1, below);
        Assert.Equal(new byte[] { 15, 15, 15, 255 }, below);
        // 1 × 3 column: the single column pairs with itself.
        var column = new byte[4];
        MipChain.Halve(source, 1, 3, column);
        Assert.Equal(new byte[] { 15, 15, 15, 255 }, column);
    }
}
