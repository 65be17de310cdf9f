/*
 * Calls a single decreaser box directly, without a runner or a level, and checks the arithmetic of
 * Push and the geometry that follows from it. Push takes the runner's number, the distance moved
 * and whether to refresh the label, and returns the number left. Progress is the distance pushed
 * so far divided by length plus move distance, and it sets both the amount taken and the squeezed
 * shape. Most tests use the fixture's started box of 10, length 2 and move distance 1, so a full
 * push is 3 units.
 */
using System.Numerics;
using RunningSum.Game.Play.Course;

namespace RunningSum.Game.Tests.Course;

/// <summary>The push law of a decreaser box and the shape it is squeezed into.</summary>
public class DecreaserTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void RunnerAtTwentyIsWornDownInProportionToTheDistancePushed()
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host);

        // 1.5 of 3 units is half the push, so half of 10 is taken: 20 - 5 = 15, and the label
        // shows the 5 that remain.
        Assert.Equal(15, box.Push(20, 1.5f, true));
        Assert.Equal("-5", box.Text!.Text);
        Assert.True(box.started);
        Assert.False(box.finished);

        // The box adds up the distance between calls: the second 1.5 completes the 3 units and
        // takes the other 5.
        Assert.Equal(10, box.Push(15, 1.5f, true));
        Assert.True(box.finished);
        Assert.False(box.Node.ActiveSelf, "a used-up box switches itself off");
        Assert.NotNull(FindBurst(host));
    }

    [Fact]
    public void RunnerAtFourIsUsedUpAndTheBoxKeepsTheRestAndItsShape()
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host);
        var number = 4;
        var steps = 0;
        // The cap of 100 steps of 0.05 allows 5 units, more than the full push, so a box that
        // never uses the number up ends in a failed assertion and not in an endless loop.
        while (number > 0 && steps++ < 100)
            number = box.Push(number, 0.05f, false);

        Assert.Equal(0, number);
        Assert.Equal(4, box.DecreasedNumber);
        // The label reads 10 - 4 = 6 although no push asked for a refresh, so the push that uses
        // up the runner has to write it regardless of the flag.
        Assert.Equal("-6", box.Text!.Text);
        Assert.False(box.finished);
        Assert.True(box.Node.ActiveSelf);
        // With 4 of 10 taken, 0.6 of the length of 2 is left, which is 1.2.
        Assert.Equal(0.6f * 2f, CourseFixture.MeshSize(box.BoxRenderer!).Z, Tolerance);
    }

    [Fact]
    public void RunnerEqualToTheAmountIsUsedUpAndBreaksTheBox()
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host);
        var number = 10;
        // Starts at -1, so the 0 checked below can only come from a push.
        var last = -1;
        // A full push needs 30 steps of 0.1; 40 leaves room for rounding.
        for (var i = 0; i < 40 && number > 0; i++)
            last = number = box.Push(number, 0.1f, true);

        Assert.Equal(0, last);
        Assert.True(box.finished);
        Assert.False(box.Node.ActiveSelf);
        Assert.Equal("-0", box.Text!.Text);
    }

    [Fact]
    public void PushingPastTheFullPushTakesNoMoreThanTheAmount()
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host);

        // The 10 units go far beyond the 3 of a full push, so the loss is capped at the box's
        // amount: 50 - 10 = 40.
        Assert.Equal(40, box.Push(50, 10f, true));
        Assert.Equal(10, box.DecreasedNumber);
        Assert.True(box.finished);
    }

    [Fact]
    public void WithoutDisplayRefreshTheLabelStaysButTheBoxStillShrinks()
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host);

        Assert.Equal(15, box.Push(20, 1.5f, false));
        Assert.Equal("-10", box.Text!.Text);
        // The mesh follows the push at once: at half progress, half of the length of 2 is left.
        Assert.Equal(1f, CourseFixture.MeshSize(box.BoxRenderer!).Z, Tolerance);
    }

    [Theory]
    [InlineData(0.5f, 10, 2f, 1f)]
    [InlineData(0.25f, 8, 3f, 0.5f)]
    [InlineData(0.9f, 20, 1f, 2f)]
    public void BoxIsSqueezedBetweenRunnerAndSlidingFarFace(float progress, int number, float length, float moveDistance)
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host, number, length, moveDistance);
        var label = box.Text!.Node.LocalPosition;

        // Sets the shape from a given progress without taking anything from a number.
        box.UpdateBox(progress);

        var remaining = (1f - progress) * length;
        // The near face moves with the runner over length plus move distance while the far face
        // slides by the move distance alone. For 0.5, 2 and 1 the near face is at 1.5 and the far
        // face at 2.5, which leaves the 1 of remaining length between them.
        var near = progress * (length + moveDistance);
        var boxNode = box.BoxTransform!;
        var size = CourseFixture.MeshSize(box.BoxRenderer!);
        Assert.Equal(remaining, size.Z, Tolerance);
        Assert.Equal(near, boxNode.LocalPosition.Z - remaining * 0.5f, Tolerance);
        Assert.Equal(length + progress * moveDistance, boxNode.LocalPosition.Z + remaining * 0.5f, Tolerance);
        Assert.Equal(CoursePieces.DecreaserHeight * 0.5f, boxNode.LocalPosition.Y, Tolerance);
        // The label keeps its X, rises to the pushed height and stands 0.02 in front of the near
        // face.
        Assert.Equal(new Vector3(label.X, Decreaser.PushedLabelHeight, near - 0.02f), box.Text.Node.LocalPosition);
    }

    [Fact]
    public void EditTimeLayoutStandsTheBoxOnTheRoadFromItsNode()
    {
        var host = CourseFixture.CreateHost();
        // No frame is run here, so the box is still in its layout form, where the size is held by
        // the node's scale.
        var box = CourseFixture.Build(host.Scene, "Decreaser", n => CoursePieces.BuildDecreaser(n, 10, 2.5f, 1f, 0.05f, 1f));

        box.InitializeFromGenerator(7, 1.5f);

        var h = CoursePieces.DecreaserHeight;
        Assert.Equal("-7", box.Text!.Text);
        Assert.Equal(new Vector3(1.5f, h, 2.5f), box.BoxTransform!.LocalScale);
        // The node marks the foot of the near face, so the centre lies half a height up and half
        // the length of 2.5 ahead.
        Assert.Equal(new Vector3(0f, h * 0.5f, 1.25f), box.BoxTransform.LocalPosition);
        Assert.Equal(1.5f, box.BoxCollider!.Size.X);
    }

    [Fact]
    public void AtStartOfPlayTheMeshCarriesTheSize()
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host, length: 3f, width: 1.2f);

        // Once started, the scale is one and the size has moved into the mesh; keeping both would
        // apply it twice.
        Assert.Equal(Vector3.One, box.BoxTransform!.LocalScale);
        var size = CourseFixture.MeshSize(box.BoxRenderer!);
        Assert.Equal(new Vector3(1.2f, CoursePieces.DecreaserHeight, 3f), size);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NewColourSchemeChoosesMaterialAndBreakEffect(bool newMaterial)
    {
        var host = CourseFixture.CreateHost();
        var box = CourseFixture.StartDecreaser(host);

        // The fixture has already selected the ordinary scheme, so true tests a change and false a
        // repeated choice.
        box.SetNewMaterial(newMaterial);

        var materials = CourseMaterials.Of(host.Scene);
        Assert.Same(newMaterial ? materials.NewDecreaser : materials.Decreaser, box.BoxRenderer!.SharedMaterial);
        Assert.Same(newMaterial ? CoursePieces.NewDecreaserBreakEffect : CoursePieces.DecreaserBreakEffect, box.SelectedBreakEffectTemplate);
    }

    /// <summary>
    /// Returns the first shard burst found in the scene, or null when there is none.
    /// </summary>
    private static ShardBurst? FindBurst(Engine.Hosting.HeadlessHost host)
    {
        var found = new List<ShardBurst>();
        host.Scene.FindComponents(found);
        return found.Count > 0 ? found[0] : null;
    }
}
