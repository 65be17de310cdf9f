/*
 * Checks layer lookup by exact, case-sensitive name, with -1 for an unknown one, and the masks and
 * meeting rules built on layer numbers.
 */
using RunningSum.Engine.Physics;

namespace RunningSum.Engine.Tests.Physics;

public class PhysicsLayersTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Piece", 8)]
    [InlineData("piece", -1)]
    [InlineData("", -1)]
    public void NameToLayerFindsNamedLayers(string name, int expected) =>
        Assert.Equal(expected, new PhysicsLayers().NameToLayer(name));

    [Fact]
    public void MasksAndMeetingRulesAreSymmetric()
    {
        var layers = new PhysicsLayers();
        layers.SetLayerName(9, "Runner");
        // Bits 8 and 9 give 256 + 512 = 768; the unknown name adds no bit.
        Assert.Equal((1 << 8) | (1 << 9), layers.GetMask("Piece", "Runner", "Nothing"));
        Assert.True(layers.LayersMeet(8, 9));

        // The pair is set as (9, 8) and read both ways round, so one call must change both orders.
        layers.SetLayersMeet(9, 8, false);

        Assert.False(layers.LayersMeet(8, 9));
        Assert.False(layers.LayersMeet(9, 8));
        Assert.True(layers.LayersMeet(8, 8));
        Assert.False(PhysicsLayers.Contains(PhysicsLayers.DefaultRaycastLayers, PhysicsLayers.IgnoreRaycast));
        Assert.True(PhysicsLayers.Contains(PhysicsLayers.DefaultRaycastLayers, PhysicsLayers.Piece));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetLayersMeet(32, 0, true));
    }
}
