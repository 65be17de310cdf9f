/*
 * Runs whole levels through FlowScenario and checks what the camera rig does in each state of the
 * runner: start, jump, fall, goal, stop and broken. Most checks read the controller's goals, which
 * show the rig's decision without the smoothing that follows. The last test covers the shake,
 * which moves the camera's own node and must bring it back to rest.
 */
using System.Numerics;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Camera;

public class CameraRigTests
{
    private const string Ramp = "{\"piece\":\"ramp\",\"position\":[0,0,3],\"scale\":[3,1,1],\"_peakHeight\":1.5,\"_peakDistance\":2}";

    [Fact]
    public void ALevelStartsWithTheCameraAlreadyAtItsFittedPose()
    {
        using var s = FlowScenario.Start(new LevelFixture());
        var controller = s.Handles.CameraManager.Controller!;
        Assert.True(Vector3.Distance(controller.PositionGoal, controller.Position) < 1e-4f);
        Assert.True(Vector3.Distance(controller.PositionGoal, s.Handles.CameraManager.Node.Position) < 1e-4f);
        // The runner stands between the road's edges, the road ahead is in view.
        var camera = s.Handles.CameraManager.Camera!;
        var screen = camera.WorldToScreenPoint(s.Player.Node.Position, 540, 960);
        // The view is 540 wide, so 270 is its centre; the runner may be one pixel off.
        Assert.InRange(screen.X, 269f, 271f);
        Assert.InRange(screen.Y, 0f, 960f);
    }

    [Fact]
    public void TheCameraKeepsItsRoadHeightDuringAJumpAndFollowsAFallDown()
    {
        // The ramp at z = 3 causes the jump, and the road ends at 9, far short of the goal at 30,
        // so the same run also ends in a fall.
        using var s = FlowScenario.Start(new LevelFixture(Speed: 0.2f, GoalDistance: 30f, RoadEnd: 9f, Nodes: Ramp));
        var controller = s.Handles.CameraManager.Controller!;
        s.Run(2);
        // Read after two frames, while the runner is still on flat road before the ramp.
        var roadHeight = controller.PositionGoal.Y;
        s.RunUntil(() => s.Player.CurrentState == Player.State.Jumping, 100);
        s.Run(8);
        // Makes sure the runner is well off the road; otherwise an unchanged camera height would
        // prove nothing.
        Assert.True(s.Player.Node.Position.Y > 0.5f);
        Assert.Equal(roadHeight, controller.PositionGoal.Y, 3);
        s.RunUntil(() => s.Player.CurrentState == Player.State.Dropped, 300);
        s.Run(10);
        Assert.True(controller.PositionGoal.Y < roadHeight - 0.1f, "the camera should follow the falling digits down");
    }

    [Fact]
    public void InTheGoalTheCameraClosesInTwiceAsFastAndLooksDownAt31DegreesWhenStopped()
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 15));
        var rig = s.Handles.CameraManager;
        var controller = rig.Controller!;
        var stiffness = controller.Stiffness;
        s.RunUntil(() => s.Player.CurrentState == Player.State.Goal, 600);
        // One more frame lets the rig react to the state the runner has just entered.
        s.Run(1);
        Assert.Equal(stiffness * 2f, controller.Stiffness);
        s.RunUntil(() => s.Player.CurrentState == Player.State.Stop, 600);
        s.Run(1);
        Assert.Equal(stiffness, controller.Stiffness);
        var view = Vector3.Normalize(controller.TargetGoal - controller.PositionGoal);
        // A view direction of (0, -0.6, 1) has a normalised y of about -0.514, which is an angle
        // of about -31 degrees.
        Assert.Equal(Vector3.Normalize(new Vector3(0, -0.6f, 1)).Y, view.Y, 4);
        Assert.Equal(-31f, MathF.Asin(view.Y) * 180f / MathF.PI, 0);
    }

    [Fact]
    public void OnceTheRunnerIsBrokenTheCameraStaysWhereItWas()
    {
        // An enemy of 999 against a runner of 5 breaks the runner on contact.
        var enemy = "{\"piece\":\"enemy\",\"position\":[0,0,3],\"_currentNum\":999}";
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 5, Nodes: enemy));
        s.RunUntil(() => s.Player.CurrentState == Player.State.Broken, 300);
        var rig = s.Handles.CameraManager;
        var goal = rig.Controller!.PositionGoal;
        var position = rig.Node.Position;
        s.Run(10);
        // Both the goal and the rig's own position must stay exactly equal: with only the goal
        // frozen, smoothing could still move the camera.
        Assert.Equal(goal, rig.Controller.PositionGoal);
        Assert.Equal(position, rig.Node.Position);
    }

    [Fact]
    public void ASecondShakeCompletesTheFirstAtRestAndRunsItsFullDuration()
    {
        using var s = FlowScenario.Start(new LevelFixture());
        var rig = s.Handles.CameraManager;
        var cameraNode = rig.Camera!.Node;
        rig.ShakeStrong();
        // Kept before the second shake, which puts its own tweener in ShakeTweener.
        var first = rig.ShakeTweener!;
        s.Run(3);
        rig.ShakeWeak();
        Assert.True(first.IsComplete);
        var second = rig.ShakeTweener!;
        Assert.NotSame(first, second);
        // The second shake is still active after 6 frames and over after 10, counted from its own
        // start and not from the first shake's.
        s.Run(6);
        Assert.True(second.IsActive);
        s.Run(4);
        Assert.False(second.IsActive);
        // Must be exactly zero: an offset left by either shake would shift the view from then on.
        Assert.Equal(Vector3.Zero, cameraNode.LocalPosition);
    }
}
