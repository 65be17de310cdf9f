using System.Numerics;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Tests.Flow;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Numbers;

/// <summary>Far enemies' digits are drawn larger, without touching what the rules see.</summary>
public class DistantNumbersTests
{
    [Fact]
    public void DigitsGrowWithDistanceButNeverShrinkOnScreenAsTheyComeCloser()
    {
        Assert.Equal(1f, DistantNumbers.ScaleAt(0f));
        Assert.Equal(1f, DistantNumbers.ScaleAt(DistantNumbers.NearDistance));
        Assert.Equal(DistantNumbers.FarScale, DistantNumbers.ScaleAt(DistantNumbers.FarDistance), 1e-5f);
        Assert.Equal(DistantNumbers.FarScale, DistantNumbers.ScaleAt(500f), 1e-5f);
        Assert.Equal(1f, DistantNumbers.ScaleAt(float.NaN));
        Assert.Equal(1f, DistantNumbers.ScaleAt(float.PositiveInfinity));

        // On screen a row's height goes with scale / distance: it must keep growing all the way in, or an
        // approaching number would seem to back away.
        var previous = float.MaxValue;
        for (var d = 1f; d <= 80f; d += 0.25f)
        {
            var onScreen = DistantNumbers.ScaleAt(d) / d;
            Assert.True(onScreen < previous, "the drawn size stops growing at " + d + " units");
            previous = onScreen;
        }
    }

    [Fact]
    public void AFarEnemyIsDrawnLargerWhileItsColliderAndNumberStayAsTheRulesSetThem()
    {
        using var game = Start(5, Piece("enemy", 0f, 3f, "\"_currentNum\":2"), Piece("enemy", 1.5f, 45f, "\"_currentNum\":30"));
        var near = game.Level.Enemies[0].NumberSetter!;
        var far = game.Level.Enemies[1].NumberSetter!;
        var colliderBefore = far.ColliderSize;

        game.Steps(2);

        // An enemy beside the runner is about as far from the camera as the runner itself.
        Assert.True(near.AngleOffsetTransform!.LocalScale.X < 1.05f, "near digits drawn at " + near.AngleOffsetTransform.LocalScale.X);
        Assert.True(far.AngleOffsetTransform!.LocalScale.X > 1.5f, "far digits drawn at " + far.AngleOffsetTransform.LocalScale.X);
        Assert.Equal(colliderBefore, far.ColliderSize);
        Assert.Equal(NumberSetter.ColliderSizeOf(far.ModelWidth * far.CurrentScale * NumberSetter.DangerWidthFactor, far.CurrentScale), far.ColliderSize);
        Assert.Equal(30, far.CurrentNumber);
    }
}
