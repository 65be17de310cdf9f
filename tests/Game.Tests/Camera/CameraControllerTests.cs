/*
 * Checks the camera controller's fitting and smoothing against results worked out by hand. The fit
 * methods only set PositionGoal and TargetGoal; Converge jumps to the goals, and
 * UpdateInterpolation moves part of the way there. Tests that look through the camera must
 * therefore call Converge after a fit. Build gives each test its own scene and a camera with a
 * known field of view and aspect.
 */
using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Cameras;

namespace RunningSum.Game.Tests.Camera;

public class CameraControllerTests
{
    private const float Fov = 60f;
    private const float Aspect = 0.5f;
    /// <summary>
    /// Half the view's height at distance 1: tan 30° is about 0.577. TH is half its width there,
    /// about 0.289, because the aspect is 0.5. A point h off the axis touches the edge at distance
    /// h / T or h / TH.
    /// </summary>
    private static readonly float T = MathF.Tan(Fov * 0.017453292f / 2f);
    private static readonly float TH = T * Aspect;

    /// <summary>
    /// The node is placed before the controller is built, so the controller starts from that pose.
    /// With processFov false, steps leave the field of view alone.
    /// </summary>
    private static (CameraController Controller, RunningSum.Engine.Rendering.Camera Camera) Build(Vector3 position)
    {
        var scene = new Scene();
        var node = scene.CreateNode("Camera");
        node.Position = position;
        var camera = node.AddComponent<RunningSum.Engine.Rendering.Camera>();
        camera.FieldOfView = Fov;
        camera.Aspect = Aspect;
        return (new CameraController(camera, node, processFov: false), camera);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, "expected " + expected + ", got " + actual);

    [Fact]
    public void AnEmptyListKeepsTheCameraWhereItStands()
    {
        var (controller, _) = Build(new Vector3(1, 2, 3));
        var forward = new Vector3(0, 0, 2);
        controller.FitByMove(forward, 0.1f, 0.1f, 0.1f, 0.1f, new List<Vector3>());
        Near(new Vector3(1, 2, 3), controller.PositionGoal);
        // The forward vector is added at its full length, not normalised: 3 + 2 = 5.
        Near(new Vector3(1, 2, 5), controller.TargetGoal);
    }

    [Fact]
    public void TwoSymmetricPointsAtEqualDepthTouchTheSideEdges()
    {
        var (controller, _) = Build(new Vector3(7, -3, 40));
        // The start at (7, -3, 40) must not affect the result. The distance is 2 / 0.289, about
        // 6.93, so the camera ends near z = 3.07.
        controller.FitByMove(Vector3.UnitZ, 0, 0, 0, 0, [new Vector3(-2, 0, 10), new Vector3(2, 0, 10)]);
        // Half width 2 seen at the edge: the distance is 2 / tH.
        Near(new Vector3(0, 0, 10 - 2 / TH), controller.PositionGoal);
        Near(controller.PositionGoal + Vector3.UnitZ, controller.TargetGoal);
    }

    [Fact]
    public void PointsWiderThanTallAreFramedByTheHorizontalSolve()
    {
        var (controller, camera) = Build(Vector3.Zero);
        List<Vector3> points = [new(-4, 0, 0), new(4, 0, 0), new(0, 1, 0), new(0, -1, 0)];
        controller.FitByMove(Vector3.UnitZ, 0, 0, 0, 0, points);
        controller.Converge();
        var cameraZ = controller.PositionGoal.Z;
        // The width needs a distance of 4 / 0.289, about 13.9, the height only 1 / 0.577, about
        // 1.7; the larger one wins.
        Assert.Equal(-4 / TH, cameraZ, 3);
        // The top and bottom points lie inside the vertical edges.
        Assert.True(1f < T * -cameraZ, "the vertical points should have room to spare");
        // The 100 by 200 screen has the camera's aspect of 0.5, so the outer points land exactly
        // on x = 0 and x = 100.
        var left = camera.WorldToScreenPoint(new Vector3(-4, 0, 0), 100, 200);
        var right = camera.WorldToScreenPoint(new Vector3(4, 0, 0), 100, 200);
        Assert.Equal(0f, left.X, 2);
        Assert.Equal(100f, right.X, 2);
    }

    [Fact]
    public void MarginsKeepTheirShareOfTheViewFree()
    {
        var (controller, camera) = Build(Vector3.Zero);
        // The side points are only 0.1 off the axis, so the height decides the fit. Screen y
        // counts from the bottom: a top margin of 0.2 puts the upper point at 160, a bottom margin
        // of 0.1 the lower one at 20.
        controller.FitByMove(Vector3.UnitZ, 0.2f, 0.1f, 0f, 0f, [new(0, 1, 10), new(0, -1, 10), new(-0.1f, 0, 10), new(0.1f, 0, 10)]);
        controller.Converge();
        var top = camera.WorldToScreenPoint(new Vector3(0, 1, 10), 100, 200);
        var bottom = camera.WorldToScreenPoint(new Vector3(0, -1, 10), 100, 200);
        Assert.Equal(200f * 0.8f, top.Y, 1);
        Assert.Equal(200f * 0.1f, bottom.Y, 1);
    }

    [Fact]
    public void TheSphereFitStandsBackForTheTighterDirectionAndAimsAboveWithAWiderTopMargin()
    {
        var (controller, _) = Build(Vector3.Zero);
        controller.FitByMoveSphere(Vector3.UnitZ, new Vector3(0, 0, 5), 1f, 0.3f, 0.1f);
        // The margins leave 0.6 of the height, so c is about 1.67. The height then needs a
        // distance of 2.89 and the width 3.46, so the width decides; the aim rises by 0.2 * c,
        // about 0.33.
        var c = 1f / (1f - 0.1f - 0.3f);
        var dist = MathF.Max(c / T, 1f / TH);
        var h = (0.3f - 0.1f) * c;
        Near(new Vector3(0, h, 5 - dist), controller.PositionGoal);
        Near(new Vector3(0, h, 5), controller.TargetGoal);
    }

    [Fact]
    public void AStepMovesByTheShareStiffnessTimesTimeAndStopsAtTheGoalDirection()
    {
        var (controller, camera) = Build(Vector3.Zero);
        controller.Converge();
        controller.Stiffness = 2f;
        controller.PositionGoal = new Vector3(10, 0, 0);
        controller.TargetGoal = new Vector3(10, 0, 1);
        // The share is 2 * 0.25 = 0.5, half of the way to 10.
        controller.UpdateInterpolation(0.25f);
        Near(new Vector3(5, 0, 0), controller.Position);

        controller.PositionGoal = new Vector3(0, 0, 0);
        controller.TargetGoal = new Vector3(1, 0, 0);
        // Here the share is 2. The position is not limited and overshoots from 5 through 0 to -5,
        // while the view direction stops at the goal direction instead of turning past it.
        controller.UpdateInterpolation(1f);
        Near(new Vector3(-5, 0, 0), controller.Position);
        Near(Vector3.UnitX, Vector3.Normalize(controller.Target - controller.Position));
        Near(Vector3.UnitX, camera.Node.Forward);
    }

    [Fact]
    public void ConvergeThenAStepWithUnchangedGoalsChangesNothing()
    {
        var (controller, camera) = Build(new Vector3(0, 5, -5));
        controller.FitByMove(Vector3.Normalize(new Vector3(0, -1, 1)), 0, 0, 0, 0, [new(-1, 0, 0), new(1, 0, 0), new(0, 0, 3)]);
        controller.Converge();
        // Taken after Converge, when pose and goals agree, so the step that follows has no
        // distance left to cover.
        var pose = (camera.Node.Position, camera.Node.Rotation);
        controller.UpdateInterpolation(1f / 60f);
        Near(pose.Position, camera.Node.Position);
        Assert.True(Quaternion.Dot(pose.Rotation, camera.Node.Rotation) > 0.99999f);
    }

    [Fact]
    public void TheFieldOfViewFollowsOnlyWhenAsked()
    {
        var (controller, camera) = Build(Vector3.Zero);
        controller.FieldOfViewGoal = 40f;
        // The step ignores the new goal of 40, but Converge applies it even with processFov false.
        controller.UpdateInterpolation(0.5f);
        Assert.Equal(Fov, camera.FieldOfView);
        controller.Converge();
        Assert.Equal(40f, camera.FieldOfView);
    }
}
