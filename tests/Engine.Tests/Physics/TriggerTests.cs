/*
 * Checks which trigger enter and exit events reach which nodes, and after which step. Scenes come
 * from `PhysicsFixture`, and a `TriggerRecorder` on a node keeps its events in order as text, so
 * one comparison covers count, order and partner. Tests change a node or collider first and then
 * step, because the events arrive during the step and not in the change itself. Several tests
 * share the layout of `GateScene`, where a runner with a kinematic body is driven through a gate
 * that has only a trigger collider.
 */
using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger gate at z = 5 and a kinematic runner box at the origin, each with a recorder.</summary>
    private sealed class GateScene
    {
        /// <summary>
        /// `F` has a property initialiser, which runs before this body, so the fixture already
        /// exists here. Only the runner gets a rigid body, and that one body is enough for the pair
        /// to make events.
        /// </summary>
        public GateScene()
        {
            Gate = F.Box("gate", new Vector3(0, 0, 5), Vector3.One, trigger: true);
            GateEvents = Gate.AddComponent<TriggerRecorder>();
            Runner = F.Box("runner", Vector3.Zero, new Vector3(0.5f));
            PhysicsFixture.AddBody(Runner, RigidBodyType.Kinematic);
            RunnerEvents = Runner.AddComponent<TriggerRecorder>();
        }

        public PhysicsFixture F { get; } = new();

        public Node Gate { get; }

        public Node Runner { get; }

        public TriggerRecorder GateEvents { get; }

        public TriggerRecorder RunnerEvents { get; }

        /// <summary>Moves the runner by setting its node's position, one step per 0.1 along z.</summary>
        public void RunTo(float z)
        {
            // Adding 0.1 repeatedly gathers rounding error, and the small margin keeps that from
            // causing one step too many. The runner only goes forwards: a target at or behind it
            // moves nothing and runs no step.
            while (Runner.Position.Z < z - 1e-4f)
            {
                Runner.Position += new Vector3(0, 0, 0.1f);
                F.Step();
            }
        }
    }

    [Fact]
    public void KinematicBodyMovedThroughATriggerEntersOnceAndLeavesOnce()
    {
        var s = new GateScene();

        // The gate spans z from 4.5 to 5.5 and the runner reaches 0.25 either side of its centre.
        // They first overlap past 4.25 and part past 5.75, so the stops at 4.2, 4.3, 5.7 and 5.8
        // lie one step either side of each edge.
        s.RunTo(4.2f);
        Assert.Empty(s.GateEvents.Events);

        s.RunTo(4.3f);
        Assert.Equal(new[] { "enter runner" }, s.GateEvents.Events);
        Assert.Equal(new[] { "enter gate" }, s.RunnerEvents.Events);

        s.RunTo(5.7f);
        Assert.Single(s.GateEvents.Events);

        s.RunTo(5.8f);
        Assert.Equal(new[] { "enter runner", "exit runner" }, s.GateEvents.Events);
        Assert.Equal(new[] { "enter gate", "exit gate" }, s.RunnerEvents.Events);

        // Running on well past the gate shows that no late or repeated event follows the exit.
        s.RunTo(8f);
        Assert.Equal(2, s.GateEvents.Events.Count);
    }

    public enum Ending { DisableGateCollider, SwitchGateOff, DestroyGate, DestroyRunner, DisableRunnerCollider }

    /// <summary>
    /// A node that is switched off or destroyed does not get its own exit event, while its partner
    /// still does. Disabling just a collider leaves the node and its recorder active, so both sides
    /// hear of the exit.
    /// </summary>
    [Theory]
    [InlineData(Ending.DisableGateCollider, "enter runner,exit runner", "enter gate,exit gate")]
    [InlineData(Ending.SwitchGateOff, "enter runner", "enter gate,exit gate")]
    [InlineData(Ending.DestroyGate, "enter runner", "enter gate,exit gate")]
    [InlineData(Ending.DestroyRunner, "enter runner,exit runner", "enter gate")]
    [InlineData(Ending.DisableRunnerCollider, "enter runner,exit runner", "enter gate,exit gate")]
    public void EndingAnOverlapWhileInsideSendsOneLeaveEventAfterTheNextStep(Ending ending, string gateEvents, string runnerEvents)
    {
        var s = new GateScene();
        s.RunTo(5f);
        switch (ending)
        {
            case Ending.DisableGateCollider: s.Gate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Ending.SwitchGateOff: s.Gate.SetActive(false); break;
            case Ending.DestroyGate: s.Gate.Destroy(); break;
            case Ending.DestroyRunner: s.Runner.Destroy(); break;
            case Ending.DisableRunnerCollider: s.Runner.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        // The exit is not sent from inside the call that ended the overlap: until a step runs, the
        // gate has only its enter event.
        Assert.Single(s.GateEvents.Events);

        // One step would deliver the exit; the further four would show up a duplicate.
        s.F.Step(5);

        Assert.Equal(gateEvents, string.Join(",", s.GateEvents.Events));
        Assert.Equal(runnerEvents, string.Join(",", s.RunnerEvents.Events));
    }

    [Fact]
    public void ReenabledTriggerEntersAgain()
    {
        var s = new GateScene();
        s.RunTo(5f);
        var gate = s.Gate.GetComponent<BoxCollider>()!;
        gate.Enabled = false;
        // The step between the two changes lets the exit go out. The runner stays inside
        // throughout, so the second enter comes from enabling the collider and not from movement.
        s.F.Step();
        gate.Enabled = true;
        s.F.Step();
        Assert.Equal(new[] { "enter gate", "exit gate", "enter gate" }, s.RunnerEvents.Events);
    }

    [Fact]
    public void TriggerOnANodeMovedByGameCodeFindsABodyStandingStill()
    {
        var f = new PhysicsFixture();
        var body = f.Box("body", Vector3.Zero, Vector3.One);
        PhysicsFixture.AddBody(body, RigidBodyType.Kinematic);
        var events = body.AddComponent<TriggerRecorder>();
        var sweeper = f.Box("sweeper", new Vector3(5, 0, 0), Vector3.One, trigger: true);
        // These steps let both boxes stand still before the sweeper moves, so the pair has to be
        // found from the side that has no rigid body.
        f.Step(3);

        // At 0.5 the two unit boxes overlap by half a unit, and at 5 they are far apart. Each jump
        // is given a single step, so each event must come in the very next one.
        sweeper.Position = new Vector3(0.5f, 0, 0);
        f.Step();
        sweeper.Position = new Vector3(5, 0, 0);
        f.Step();

        Assert.Equal(new[] { "enter sweeper", "exit sweeper" }, events.Events);
    }

    public enum Carrier { Moved, Turned, Reparented }

    /// <summary>A trigger that stood still for steps is moved only through its parent: the move still reaches the world.</summary>
    [Theory]
    [InlineData(Carrier.Moved)]
    [InlineData(Carrier.Turned)]
    [InlineData(Carrier.Reparented)]
    public void TriggerCarriedByItsParentAfterStandingStillFindsABody(Carrier carrier)
    {
        var f = new PhysicsFixture();
        var body = f.Box("body", Vector3.Zero, Vector3.One);
        PhysicsFixture.AddBody(body, RigidBodyType.Kinematic);
        var events = body.AddComponent<TriggerRecorder>();
        var arm = f.Scene.CreateNode("arm");
        arm.Position = new Vector3(5, 0, 0);
        // `Position` is in world space, so the sweeper sits 2 units along z from the arm. Each
        // case below brings that offset to the origin, where the body stands.
        var sweeper = f.Box("sweeper", new Vector3(5, 0, 2), Vector3.One, trigger: true, parent: arm);
        f.Step(3);
        _ = sweeper.Position; // a reader between steps (the renderer, say) leaves the pose clean

        switch (carrier)
        {
            case Carrier.Moved:
                arm.Position = new Vector3(0, 0, -2);
                break;
            case Carrier.Turned:
                // A quarter turn about y carries the child from 2 ahead of the arm to 2 to its side, onto the body.
                arm.Position = new Vector3(-2, 0, 0);
                arm.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                break;
            case Carrier.Reparented:
                var holder = f.Scene.CreateNode("holder");
                holder.Position = new Vector3(0, 0, -2);
                // With `worldPositionStays` false the sweeper keeps its local offset of 2 along z,
                // and under a holder at -2 that puts it at the origin. Keeping the world position
                // would leave it far from the body.
                sweeper.SetParent(holder, worldPositionStays: false);
                break;
        }
        f.Step();

        Assert.Equal(new[] { "enter sweeper" }, events.Events);
    }

    [Fact]
    public void PairsWithoutAnyRigidBodyMakeNoEvents()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("wall", Vector3.Zero, Vector3.One);
        var events = wall.AddComponent<TriggerRecorder>();
        var trigger = f.Box("zone", new Vector3(3, 0, 0), Vector3.One, trigger: true);
        f.Step();
        // The zone now covers the wall completely, so the lack of a rigid body on either side is
        // what keeps the events away.
        trigger.Position = Vector3.Zero;
        f.Step(3);
        Assert.Empty(events.Events);
    }

    [Fact]
    public void EventsReachTheNodeOfTheRigidBodyThatHoldsAChildCollider()
    {
        var f = new PhysicsFixture();
        var runner = f.Scene.CreateNode("runner");
        PhysicsFixture.AddBody(runner, RigidBodyType.Kinematic);
        var rootEvents = runner.AddComponent<TriggerRecorder>();
        // The runner has no collider of its own. The part's collider attaches to the rigid body on
        // its parent, which is why the runner's node hears events for it.
        var part = f.Box("part", new Vector3(0, 1, 0), new Vector3(0.5f), trigger: true, parent: runner);
        var partEvents = part.AddComponent<TriggerRecorder>();
        var wall = f.Box("wall", new Vector3(0, 1, 3), Vector3.One);
        var wallEvents = wall.AddComponent<TriggerRecorder>();

        // Moving the parent carries the part to (0, 1, 3), right inside the wall.
        runner.Position = new Vector3(0, 0, 3);
        f.Step();

        Assert.Same(runner.GetComponent<RigidBody>(), part.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Equal(new[] { "enter wall" }, partEvents.Events);
        Assert.Equal(new[] { "enter wall" }, rootEvents.Events);
        // The wall is told the node that holds the collider, not the node that holds the rigid
        // body, and it gets one event although two nodes on the other side are notified.
        Assert.Equal(new[] { "enter part" }, wallEvents.Events);
    }

    [Fact]
    public void ATriggerNeverStopsABodyThatFallsThroughIt()
    {
        var f = new PhysicsFixture();
        var slab = f.Box("slab", Vector3.Zero, new Vector3(4, 0.5f, 4), trigger: true);
        var events = slab.AddComponent<TriggerRecorder>();
        var box = f.Box("box", new Vector3(0, 2, 0), new Vector3(0.5f));
        PhysicsFixture.AddBody(box);
        // In 1.5 seconds of free fall the box drops about 11 units, so it ends far below the slab.
        // It needs several steps to cross, which gives both enter and exit a step to be noticed
        // in.
        f.Step(90);
        Assert.True(box.Position.Y < -2f, $"the box falls through (y = {box.Position.Y})");
        Assert.Equal(new[] { "enter box", "exit box" }, events.Events);
    }

    [Fact]
    public void TwoMovingTriggersMakeOnePairWithOneEventEach()
    {
        var f = new PhysicsFixture();
        var a = f.Box("a", new Vector3(-2, 0, 0), Vector3.One, trigger: true);
        var b = f.Box("b", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        PhysicsFixture.AddBody(a, RigidBodyType.Kinematic);
        PhysicsFixture.AddBody(b, RigidBodyType.Kinematic);
        var aEvents = a.AddComponent<TriggerRecorder>();
        var bEvents = b.AddComponent<TriggerRecorder>();
        // The centres start 4 apart and close by 0.4 per step, so the unit boxes first overlap at
        // the eighth step, when 0.8 is left. They finish at the same place, still overlapping, so
        // no exit is expected.
        for (var i = 0; i < 10; i++)
        {
            a.Position += new Vector3(0.2f, 0, 0);
            b.Position -= new Vector3(0.2f, 0, 0);
            f.Step();
        }
        Assert.Equal(new[] { "enter b" }, aEvents.Events);
        Assert.Equal(new[] { "enter a" }, bEvents.Events);
    }

    [Fact]
    public void LayersThatDoNotMeetMakeNoTriggerEvents()
    {
        var s = new GateScene();
        s.F.Physics.Layers.SetLayersMeet(PhysicsLayers.Piece, PhysicsLayers.Default, false);
        // The gate keeps its own layer. The runner then crosses the gate's whole depth, so both an
        // enter and an exit would have had their chance.
        s.Runner.Layer = PhysicsLayers.Piece;
        s.RunTo(8f);
        Assert.Empty(s.GateEvents.Events);
    }

    [Fact]
    public void DisablingATriggerInsideAnEnterHandlerLeavesAfterTheNextStep()
    {
        var s = new GateScene();
        var closer = s.Gate.AddComponent<CloseOnEnter>();
        // The runner stops at the step in which it enters. The gate's handler disables the
        // collider while events are being delivered, yet the runner still gets its enter, and the
        // exit waits for the following step.
        s.RunTo(4.3f);
        Assert.Equal(new[] { "enter gate" }, s.RunnerEvents.Events);
        s.F.Step();
        Assert.Equal(new[] { "enter gate", "exit gate" }, s.RunnerEvents.Events);
        Assert.False(closer.Node.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void ATriggerShrunkByItsNodeScaleLetsGoOfWhatItNoLongerReaches()
    {
        var s = new GateScene();
        // Four times as wide, the gate reaches from -2 to 2 along x and takes in the runner at
        // 1.5. Back at scale 1 it ends at 0.5, short of the runner's near side at 1.25, so the
        // exit comes from the scale change alone.
        s.Gate.LocalScale = new Vector3(4, 1, 1);
        s.Runner.Position = new Vector3(1.5f, 0, 5);
        s.F.Step();
        Assert.Equal(new[] { "enter gate" }, s.RunnerEvents.Events);

        s.Gate.LocalScale = new Vector3(1, 1, 1);
        s.F.Step();

        Assert.Equal(new[] { "enter gate", "exit gate" }, s.RunnerEvents.Events);
    }

    /// <summary>
    /// Turns off the box collider on its own node from inside the enter event, to try a change made
    /// while a step's events are being handed out. The node needs a `BoxCollider`.
    /// </summary>
    private sealed class CloseOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => Node.GetComponent<BoxCollider>()!.Enabled = false;
    }
}
