/*
 * Checks the geometry of partition and ramp and the timing of the saw's spin on pieces built
 * straight into a headless scene. Tests of the playing state step the host before reading
 * colliders, meshes or rotations, while the generator test reads the layout without a step. Sizes
 * then sit in the mesh in play, and in the node's scale after the generator.
 */
using System.Numerics;
using RunningSum.Game.Course;

namespace RunningSum.Game.Tests.Course;

/// <summary>Layouts of the partition and the ramp, and the saw's spin.</summary>
public class PieceLayoutTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void PartitionColliderStandsOnTheRoadWhileItsBoxHidesItsBevelBelow()
    {
        var host = CourseFixture.CreateHost();
        var partition = CourseFixture.Build(host.Scene, "Partition", n => CoursePieces.BuildPartition(n, 0.4f, 3f));
        host.Step();

        Assert.Equal(new Vector3(0.1f, 0.4f, 3f), partition.BoxCollider!.Size);
        Assert.Equal(new Vector3(0f, 0.2f, 1.5f), partition.BoxCollider.Center);
        Assert.Equal(Vector3.One, partition.BoxTransform!.LocalScale);
        var bounds = partition.BoxRenderer!.WorldBounds;
        // The box is 0.03 taller than the collider and sunk by that much, so its top still ends at
        // 0.4.
        Assert.Equal(0.43f, bounds.Size.Y, Tolerance);
        Assert.Equal(-0.03f, bounds.Min.Y, Tolerance);
        Assert.Equal(0f, bounds.Min.Z, Tolerance);
        Assert.Equal(3f, bounds.Max.Z, Tolerance);
    }

    [Fact]
    public void PartitionFromTheGeneratorTakesItsLength()
    {
        var host = CourseFixture.CreateHost();
        var partition = CourseFixture.Build(host.Scene, "Partition", n => CoursePieces.BuildPartition(n, 0.4f, 3f));

        partition.InitializeFromGenerator(5f);

        Assert.Equal(5f, partition.Length);
        Assert.Equal(new Vector3(0.1f, 0.43f, 5f), partition.BoxTransform!.LocalScale);
        // The centre is at 0.185 and half the height is 0.215, so the box spans -0.03 to 0.4.
        Assert.Equal(new Vector3(0f, (0.4f - 0.03f) * 0.5f, 2.5f), partition.BoxTransform.LocalPosition);
    }

    [Fact]
    public void SawBladeTurnsBackwardsAboutXOncePerOneAndAHalfSeconds()
    {
        var host = CourseFixture.CreateHost();
        var saw = CourseFixture.Build(host.Scene, "Saw", n => CoursePieces.BuildSaw(n, 1));
        host.Step();
        var start = saw.sawTransform!.LocalRotation;

        host.RunSeconds(0.375);
        var quarter = saw.sawTransform.LocalRotation;
        host.RunSeconds(1.125);
        var full = saw.sawTransform.LocalRotation;

        // Multiplying on the right turns about the blade's own x axis. A quarter turn the other
        // way would give a dot product near 0, so the direction is checked too.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // The absolute value is needed because q and -q are the same rotation; 0.999 allows about
        // 5 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, quarter)) > 0.999f, "a quarter of the period turns −90° about x");
        Assert.True(MathF.Abs(Quaternion.Dot(start, full)) > 0.999f, "the spin restarts after a full turn");
        Assert.True(saw.Spin!.IsActive);
    }

    [Fact]
    public void RampWedgeRisesFromTheRoadUnderTheArc()
    {
        var host = CourseFixture.CreateHost();
        var ramp = CourseFixture.Build(host.Scene, "Ramp", n => CoursePieces.BuildRamp(n, 1f, 2f));
        host.Step();

        var bounds = ramp.Wedge!.Mesh!.Bounds;
        Assert.Equal(0f, bounds.Min.Y, Tolerance);
        Assert.Equal(0f, bounds.Min.Z, Tolerance);
        var length = bounds.Max.Z;
        // The arc is a parabola with height 1 at distance 2. The length comes from the mesh, so
        // only the wedge's top edge is tied to the arc: a length of 1 would need a height of 0.75.
        var arc = length * (2f * 1f / 2f) - length * length * (1f / 4f);
        Assert.Equal(arc, bounds.Max.Y, Tolerance);
    }
}
