/*
 * Checks that a digit's outer reach is its widest band on each side, and that two neighbours are
 * spaced by the band that needs most room.
 */
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

public class NumberWidthTests
{
    [Fact]
    public void LeftAndRightAreTheWidestBands()
    {
        var width = new NumberWidth(0.1f, 0.2f, 0.3f, 0.05f, 0.15f, 0.12f);

        Assert.Equal(0.3f, width.Left);
        Assert.Equal(0.2f, width.Right);
    }

    /// <summary>
    /// In the second case the bands sum to 0.3, 0.37 and 0.1, so 0.37 wins.
    /// </summary>
    [Theory]
    // Upper bands touch first.
    [InlineData(0.2f, 0.2f, 0.1f, 0.1f, 0.1f, 0.1f, 0.4f)]
    // Middle bands touch first.
    [InlineData(0.1f, 0.2f, 0.25f, 0.12f, 0.05f, 0.05f, 0.37f)]
    // Lower bands touch first.
    [InlineData(0f, 0f, 0.1f, 0.1f, 0.2f, 0.25f, 0.45f)]
    public void DistanceIsSetByTheClosestBand(float leftUpperRight, float rightUpperLeft, float leftMiddleRight, float rightMiddleLeft,
        float leftLowerRight, float rightLowerLeft, float expected)
    {
        // The sides facing away are set to 9, so using one of them would give a far larger
        // distance.
        var left = new NumberWidth(9f, leftUpperRight, 9f, leftMiddleRight, 9f, leftLowerRight);
        var right = new NumberWidth(rightUpperLeft, 9f, rightMiddleLeft, 9f, rightLowerLeft, 9f);

        Assert.Equal(expected, left.Distance(right), 5);
    }
}
