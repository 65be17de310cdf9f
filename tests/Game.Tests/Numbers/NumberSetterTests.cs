/*
 * Checks how a number becomes a row of digit slots: which models show, where they stand, and the
 * row's scale, tilt, material and collider. Rows come from NumberFixture, whose uneven digit
 * widths make spacing mistakes visible. Init sets up a row with its size limits and height, and
 * UpdateNumber or UpdateColor then changes it. Slot 0 holds the ones digit and stands at the +X
 * end, so higher slots run towards -X.
 */
using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

public class NumberSetterTests
{
    /// <summary>
    /// Positions and sizes are sums and products of floats, so they are compared within this
    /// margin.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Builds an initialised row at scale 1 on the road. The runner's number equals the shown one,
    /// so the row does not start out as dangerous.
    /// </summary>
    private static NumberSetter Shown(int number, int slots = 7)
    {
        var setter = NumberFixture.BuildRow(slots);
        setter.Init(number, number, 100, 1f, 1f, 0f, true);
        return setter;
    }

    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(10, new[] { 0, 1 })]
    [InlineData(100, new[] { 0, 0, 1 })]
    [InlineData(4711, new[] { 1, 1, 7, 4 })]
    [InlineData(1000000, new[] { 0, 0, 0, 0, 0, 0, 1 })]
    public void SlotsShowTheDigitsOnesFirstAndTheRestAreOff(int number, int[] digitsOnesFirst)
    {
        var setter = Shown(number);

        // The loop covers the unused slots too, since they must be switched off and not just left
        // with an old digit.
        for (var i = 0; i < setter.SlotCount; i++)
        {
            var slot = setter.GetSlot(i);
            Assert.True(slot.Node.ActiveSelf == i < digitsOnesFirst.Length, $"slot {i} of {number} switched wrongly");
            if (i < digitsOnesFirst.Length)
                Assert.Equal(digitsOnesFirst[i], NumberFixture.ShownValue(slot));
        }
    }

    /// <summary>
    /// Worked example for 74: the middle bands need 0.12 + 0.15 = 0.27, more than the upper 0.25 or
    /// lower 0.13, so the spacing is 0.29 with the gap. The row is 0.15 + 0.29 + 0.15 = 0.59 wide
    /// and the slots stand at 0.145 and -0.145.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(47)]
    [InlineData(74)]
    [InlineData(4711)]
    [InlineData(1234567)]
    public void RowIsCentredAndNeighboursTouchInTheirClosestBandPlusTheGap(int number)
    {
        var data = NumberFixture.CreateData();
        var setter = Shown(number);
        var digits = CalculateUtil.CurrentDigit(number);
        var half = setter.ModelWidth * 0.5f;

        // GetNumberByDigit counts places from 1 for the ones, while slots count from 0. Place i +
        // 1 therefore belongs to slot i.
        var ones = data.GetNumberWidth(CalculateUtil.GetNumberByDigit(number, 1));
        var leading = data.GetNumberWidth(CalculateUtil.GetNumberByDigit(number, digits));
        // The two outer edges must lie half the model width from the centre: the ones digit's
        // right edge at +X and the leading digit's left edge at -X.
        Assert.Equal(half, setter.GetSlot(0).Node.LocalPosition.X + ones.Right, Tolerance);
        Assert.Equal(-half, setter.GetSlot(digits - 1).Node.LocalPosition.X - leading.Left, Tolerance);
        for (var i = 1; i < digits; i++)
        {
            var left = data.GetNumberWidth(CalculateUtil.GetNumberByDigit(number, i + 1));
            var right = data.GetNumberWidth(CalculateUtil.GetNumberByDigit(number, i));
            var spacing = setter.GetSlot(i - 1).Node.LocalPosition.X - setter.GetSlot(i).Node.LocalPosition.X;
            Assert.Equal(left.Distance(right) + 0.02f, spacing, Tolerance);
        }
        for (var i = 0; i < digits; i++)
        {
            var p = setter.GetSlot(i).Node.LocalPosition;
            Assert.Equal(-0.25f, p.Y);
            Assert.Equal(0f, p.Z);
        }
    }

    [Fact]
    public void ZeroIsOneDigitAsWideAsItsOuterBox()
    {
        var data = NumberFixture.CreateData();
        var setter = Shown(0);

        Assert.Equal(data.GetNumberWidth(0).Right + data.GetNumberWidth(0).Left, setter.ModelWidth, Tolerance);
        Assert.Equal(0f, setter.GetSlot(0).Node.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void OffCentreDigitStandsSoThatItsOuterBoxIsCentred()
    {
        // The fixture's 1 reaches 0.08 left and 0.04 right: its origin sits 0.02 right of the row's centre.
        var setter = Shown(1);

        // The width is 0.08 + 0.04. Half of it, less the 0.04 on the right, gives the 0.02 offset.
        Assert.Equal(0.12f, setter.ModelWidth, Tolerance);
        Assert.Equal(0.02f, setter.GetSlot(0).Node.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void GoingFrom100To99DropsTheThirdSlotAndRecentresTheRest()
    {
        var setter = Shown(100);
        setter.UpdateNumber(99, false, false, true);
        // A row built directly for 99 is the reference, so anything left over from 100 in width or
        // position shows as a difference.
        var fresh = Shown(99);

        Assert.False(setter.GetSlot(2).Node.ActiveSelf, "the hundreds slot stays on");
        Assert.Equal(fresh.ModelWidth, setter.ModelWidth, Tolerance);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(9, NumberFixture.ShownValue(setter.GetSlot(i)));
            Assert.Equal(fresh.GetSlot(i).Node.LocalPosition, setter.GetSlot(i).Node.LocalPosition);
        }
        // Both nines are equally wide to either side, so a centred row puts them at opposite X
        // values.
        Assert.Equal(0f, setter.GetSlot(0).Node.LocalPosition.X + setter.GetSlot(1).Node.LocalPosition.X, Tolerance);
    }

    /// <summary>
    /// With limits 0.5 and 2, number 51 of 101 lies (51 - 1) / (101 - 1) = 0.5 of the way, giving
    /// 0.5 + 0.5 * 1.5 = 1.25. Numbers outside the range are clamped to its ends. A maximum of 1
    /// leaves no range to divide by, and the default scale is expected even for 5000.
    /// </summary>
    [Theory]
    [InlineData(-5, 101, 0.5f)]
    [InlineData(0, 101, 0.5f)]
    [InlineData(1, 101, 0.5f)]
    [InlineData(51, 101, 1.25f)]
    [InlineData(101, 101, 2f)]
    [InlineData(5000, 101, 2f)]
    [InlineData(5000, 1, 0.5f)]
    public void ScaleGrowsLinearlyFromDefaultAtOneToFullAtTheMaximumSizeNumber(int number, int maximumSizeNumber, float expected)
    {
        var setter = NumberFixture.BuildRow();
        // Init receives a number of at least zero; the negative case reaches the setter through
        // UpdateNumber.
        setter.Init(Math.Max(0, number), number, maximumSizeNumber, 2f, 0.5f, 0f, true);
        setter.UpdateNumber(number, false, false, true);

        Assert.Equal(expected, setter.CurrentScale, Tolerance);
        Assert.Equal(new Vector3(setter.CurrentScale), setter.Node.LocalScale);
    }

    /// <summary>
    /// The tilt falls by 20 degrees per unit of height, so 0.5 gives 27 - 10 = 17. Heights below 0
    /// or above 1 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(-1f, 27f)]
    [InlineData(0f, 27f)]
    [InlineData(0.5f, 17f)]
    [InlineData(1f, 7f)]
    [InlineData(3f, 7f)]
    public void RowTiltsAboutXFrom27DegreesOnTheRoadTo7AtHeightOne(float height, float expectedDegrees)
    {
        var setter = NumberFixture.BuildRow();
        setter.Init(5, 5, 100, 1f, 1f, height, true);

        var angleOffset = setter.GetSlot(0).Node.Parent!;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, expectedDegrees * MathF.PI / 180f);
        // A quaternion and its negation describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, angleOffset.LocalRotation)) > 0.99999f,
            $"tilt at height {height}: {angleOffset.LocalEulerAngles}");
    }

    /// <summary>
    /// Danger picks the negative material and renderOutline its outlined variant. Special overrides
    /// both, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "Positive")]
    [InlineData(false, false, false, "PositiveNoOutline")]
    [InlineData(true, false, true, "Negative")]
    [InlineData(true, false, false, "NegativeNoOutline")]
    [InlineData(false, true, true, "Special")]
    [InlineData(true, true, false, "Special")]
    public void MaterialFollowsTheRoleAndSpecialBeatsDanger(bool isDanger, bool isSpecial, bool renderOutline, string expected)
    {
        var setter = Shown(42);
        setter.UpdateNumber(42, isDanger, isSpecial, renderOutline);

        // Hidden slots must carry the material as well, so a digit that appears later already
        // matches the row.
        for (var i = 0; i < setter.SlotCount; i++)
            Assert.Equal("Enemy" + expected, setter.GetSlot(i).SharedMaterial!.Name);
    }

    /// <summary>
    /// An equal number is not dangerous; it has to be strictly larger than the runner's.
    /// </summary>
    [Theory]
    [InlineData(5, 3, "EnemyNegative")]
    [InlineData(5, 5, "EnemyPositive")]
    [InlineData(5, 8, "EnemyPositive")]
    public void InitMarksANumberLargerThanTheRunnersAsDangerous(int number, int playerNumber, string expected)
    {
        var setter = NumberFixture.BuildRow();
        setter.Init(number, playerNumber, 100, 1f, 1f, 0f, true);

        Assert.Equal(expected, setter.CurrentMaterial!.Name);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.6f)]
    public void ColliderCoversTheScaledRowAndOnly60PercentOfItWhenDangerous(bool isDanger, float widthFactor)
    {
        var setter = NumberFixture.BuildRow();
        // A non-zero Z centre set before Init shows that refitting keeps the authored depth
        // position.
        setter.BoxCollider!.Center = new Vector3(0f, 0f, 0.4f);
        setter.Init(4711, 4711, 101, 2f, 0.5f, 0f, true);
        // Number 51 has a model width of 0.15 + 0.25 + 0.04 = 0.44 and scale 1.25, so the collider
        // is 0.55 wide, or 0.33 when dangerous.
        setter.UpdateNumber(51, isDanger, false, true);

        var scale = setter.CurrentScale;
        Assert.Equal(setter.ModelWidth * scale * widthFactor, setter.ColliderSize.X, Tolerance);
        Assert.Equal(scale * 0.5f, setter.ColliderSize.Y, Tolerance);
        Assert.Equal(0.3f, setter.ColliderSize.Z, Tolerance);
        // The centre lies at half the collider's height, so the box stands on Y 0 at every scale.
        // Its depth of 0.3 is not scaled.
        Assert.Equal(new Vector3(0f, scale * 0.25f, 0.4f), setter.BoxCollider.Center);
    }

    [Fact]
    public void UpdateColorKeepsTheDigitsAndRefitsTheCollider()
    {
        var setter = Shown(4711);
        var positions = new Vector3[4];
        for (var i = 0; i < 4; i++)
            positions[i] = setter.GetSlot(i).Node.LocalPosition;
        // Must be read before the colour change, which narrows the collider to 60 percent.
        var fullWidth = setter.ColliderSize.X;

        setter.UpdateColor(true, false);

        Assert.Equal("EnemyNegativeNoOutline", setter.CurrentMaterial!.Name);
        Assert.Equal(fullWidth * 0.6f, setter.ColliderSize.X, Tolerance);
        for (var i = 0; i < 4; i++)
            Assert.Equal(positions[i], setter.GetSlot(i).Node.LocalPosition);
    }

    /// <summary>
    /// No Init is called, so these are the builder's own positions. The collider belongs to the
    /// owner node, while the setter sits on a child of it.
    /// </summary>
    [Fact]
    public void BuilderAuthorsSlotsAtTheHeightTheSetterWrites()
    {
        var scene = new Scene();
        var owner = scene.CreateNode("Owner");
        var setter = NumberRowBuilder.Build(owner, 3, NumberMaterials.CreateRunner(), NumberFixture.CreateData());

        Assert.Same(owner, setter.Node.Parent);
        Assert.Same(setter.BoxCollider, owner.GetComponent<BoxCollider>());
        for (var i = 0; i < 3; i++)
            Assert.Equal(new Vector3(0f, -0.25f, 0f), setter.GetSlot(i).Node.LocalPosition);
    }
}
