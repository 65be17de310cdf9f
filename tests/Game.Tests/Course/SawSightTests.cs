using System.Numerics;
using RunningSum.Game.Play.Course;

namespace RunningSum.Game.Tests.Course;

public class SawSightTests
{
    // Saws out of order along the road, so the window has to sort them.
    private static readonly float[] Positions = [400f, 0f, 150f, 260f, -40f, 600f];

    /// <summary>Camera z, then which saws (by their place in <see cref="Positions"/>) turn once the window is there.</summary>
    public static TheoryData<float[], string> Walks => new()
    {
        { [0f], "0 1 1 0 0 0" },                   // -30..200
        { [0f, 100f], "0 0 1 1 0 0" },             // 70..300: the saw at 0 fell behind
        { [0f, 100f, 250f, 450f], "0 0 0 0 0 1" }, // 420..650, in steps
        { [0f, 900f], "0 0 0 0 0 0" },             // past the last saw
        { [900f, 0f], "0 1 1 0 0 0" },             // back from past the end: the window starts again
        { [450f, -100f], "0 1 0 0 1 0" },          // back from the far end, behind the start
        { [0f, float.NaN], "0 1 1 0 0 0" },        // a camera z that is no number moves nothing
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void OnlySawsWithinSightOfTheCameraTurn(float[] cameraZ, string spinning)
    {
        var host = CourseFixture.CreateHost();
        var saws = new Saw[Positions.Length];
        for (var i = 0; i < saws.Length; i++)
            saws[i] = CourseFixture.Build(host.Scene, "Saw", n => CoursePieces.BuildSaw(n, 1), new Vector3(0f, 0f, Positions[i]));
        var sight = new SawSight(saws);
        host.Step(); // the spins begin, held or not as the window said before play

        foreach (var z in cameraZ)
            sight.Update(z);
        host.Step();

        var turning = string.Join(' ', saws.Select(s => s.IsSpinning ? "1" : "0"));
        Assert.Equal(spinning, turning);
        Assert.All(saws, s => Assert.True(s.Spin!.IsActive));
    }

    [Fact]
    public void AHeldBladeStandsStill()
    {
        var host = CourseFixture.CreateHost();
        var saw = CourseFixture.Build(host.Scene, "Saw", n => CoursePieces.BuildSaw(n, 1), new Vector3(0f, 0f, 500f));
        var sight = new SawSight([saw]);
        sight.Update(0f);
        host.Step();
        var held = saw.sawTransform!.LocalRotation;

        host.RunSeconds(0.15);

        Assert.Equal(held, saw.sawTransform.LocalRotation);
        sight.Update(400f);
        host.RunSeconds(0.15);
        Assert.NotEqual(held, saw.sawTransform.LocalRotation);
    }
}
