/*
 * Checks rigid bodies by building a small scene with `PhysicsFixture`, stepping it at 60 physics
 * steps per second and comparing node poses and body velocities with values worked out by hand. A
 * test that runs `f.Step(60)` therefore covers one simulated second. Tests of forces and torques
 * read the velocity straight after the call, with no step between, so gravity and contacts cannot
 * blur the result. Resting tests allow a band around the ideal height, because contacts settle
 * only approximately. Each test makes its own fixture and shares no state with the others.
 */
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Physics;

namespace RunningSum.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void DynamicBoxFallsOntoTheGroundWritesItsPoseBackAndFallsAsleep()
    {
        // The unit box has to drop 2.5 units before its centre rests at 0.5, which takes about 0.7
        // seconds. The 240 steps, four seconds in all, leave the rest of the time for it to settle
        // and fall asleep.
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("box", new Vector3(1, 3, 2), Vector3.One);
        var body = PhysicsFixture.AddBody(box);

        // Ten steps are a sixth of a second, so gravity alone gives about -1.6 along y, clear of
        // the -1 limit while the box is still in the air.
        f.Step(10);
        Assert.True(box.Position.Y < 3f, "the node follows the falling body");
        Assert.True(body.Velocity.Y < -1f);

        f.Step(230);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Position.X, 0.95f, 1.05f);
        Assert.True(body.IsSleeping, "a resting body sleeps");
    }

    [Fact]
    public void GravityIsMinusNineEightyOneAlongY()
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.AddBody(f.Box("box", new Vector3(0, 10, 0), Vector3.One));
        // Measuring a difference after a few steps leaves the start-up out of the result. The next
        // 60 steps are one second, so the change in speed equals the acceleration. No ground is
        // built, so nothing stops the fall.
        f.Step(5);
        var before = body.Velocity.Y;
        f.Step(60);
        Assert.Equal(-9.81f, body.Velocity.Y - before, 2);
    }

    [Fact]
    public void KinematicBodyGoesWhereGameCodePutsItAndCarriesADynamicBox()
    {
        var f = new PhysicsFixture();
        var platform = f.Box("platform", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4));
        var kinematic = PhysicsFixture.AddBody(platform, RigidBodyType.Kinematic);
        // The platform's top is at 0.1 and the box's underside at 0.2, so the box first drops a
        // small gap and then rides.
        var box = f.Box("box", new Vector3(0, 0.7f, 0), Vector3.One);
        PhysicsFixture.AddBody(box);

        for (var i = 1; i <= 60; i++)
        {
            platform.Position = new Vector3(0, i * 0.01f, 0);
            f.Step();
            // Exact equality holds only if the step leaves the node of a kinematic body where game
            // code put it, without rounding it through the simulation.
            Assert.Equal(new Vector3(0, i * 0.01f, 0), platform.Position);
        }
        // Nobody sets this velocity: it comes from the node's movement, 0.01 per step times 60
        // steps per second, or 0.6. The platform ends with its top at 0.7, so a carried box is
        // centred near 1.2, above the 1.1 asked for below.
        Assert.InRange(kinematic.Velocity.Y, 0.59f, 0.61f);
        Assert.True(box.Position.Y > 0.6f + 0.5f, $"the box rides up on the platform (y = {box.Position.Y})");
    }

    /// <summary>
    /// With mass 2 and a step of 1/60 second: an impulse of 2 gives 2 / 2 = 1, a velocity change of
    /// 2 ignores mass, a force of 120 gives 120 / 2 / 60 = 1, and an acceleration of 60 gives 60 /
    /// 60 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 120f, 1f)]
    [InlineData(ForceMode.Acceleration, 60f, 1f)]
    public void AddForceChangesVelocityByMode(ForceMode mode, float amount, float expectedSpeedUp)
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.AddBody(f.Box("box", Vector3.Zero, Vector3.One));
        body.Mass = 2f;
        body.UseGravity = false;

        body.AddForce(new Vector3(0, amount, 0), mode);

        Assert.Equal(expectedSpeedUp, body.Velocity.Y, 4);
    }

    [Fact]
    public void ForcesDoNotMoveKinematicBodies()
    {
        var f = new PhysicsFixture();
        var node = f.Box("box", Vector3.Zero, Vector3.One);
        var body = PhysicsFixture.AddBody(node, RigidBodyType.Kinematic);
        body.AddForce(Vector3.UnitY * 100, ForceMode.Impulse);
        // The blast sits one unit below the box and within its radius of 3, so a dynamic body
        // would be thrown upwards by it.
        body.AddExplosionForce(500, new Vector3(0, -1, 0), 3);
        f.Step(10);
        Assert.Equal(Vector3.Zero, node.Position);
    }

    /// <summary>
    /// The expected push is 500 * (1 - distance / 3), so 1.5 gives half. Distance runs to the box's
    /// centre, not its surface: at 3 the near face is only 2.5 away, yet the push is zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 500f)]
    [InlineData(1.5f, 250f)]
    [InlineData(2.9f, 500f * (0.1f / 3f))]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0f)]
    public void ExplosionForceFallsOffLinearlyToZeroAtTheRadius(float distance, float expectedImpulse)
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.AddBody(f.Box("box", new Vector3(distance, 0, 0), Vector3.One));
        body.UseGravity = false;

        body.AddExplosionForce(500, Vector3.Zero, 3, ForceMode.Impulse);

        // A blast exactly at the centre has no direction of its own, and the body is then pushed
        // straight up.
        var expectedDirection = distance == 0 ? Vector3.UnitY : Vector3.UnitX;
        var v = body.Velocity;
        Assert.Equal(expectedImpulse, v.Length(), 2);
        // A zero velocity cannot be normalised, so direction is compared only where a push is
        // expected.
        if (expectedImpulse > 0)
            Assert.True(Vector3.Distance(expectedDirection, Vector3.Normalize(v)) < 1e-4f, $"pushed along {v}");
    }

    [Fact]
    public void ExplosionForceByDefaultActsForOneStep()
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.AddBody(f.Box("box", new Vector3(0, 0, 1), Vector3.One));
        body.UseGravity = false;
        body.AddExplosionForce(600, Vector3.Zero, 2);
        // Half the radius away leaves 300 of the 600. Without a mode it acts as a force over one
        // step, so a body of mass 1 gains 300 / 60 = 5.
        Assert.Equal(600f * 0.5f / 60f, body.Velocity.Z, 3);
    }

    [Fact]
    public void AngularImpulseUsesTheInertiaAndIsCappedByTheMaximumAngularVelocity()
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.AddBody(f.Box("box", Vector3.Zero, Vector3.One));
        body.UseGravity = false;
        // The limit is raised first so that it cannot clip the 6 radians per second expected from
        // 1 / (1/6).
        body.MaxAngularVelocity = 100;

        // A unit cube of mass 1 has I = 1/6 about each axis.
        body.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        Assert.Equal(6f, body.AngularVelocity.Y, 3);

        body.MaxAngularVelocity = 7;
        // Uncapped, this would add 120 about each axis. The limit applies to the length of the
        // whole vector and already holds when the velocity is read back, before a step.
        body.AddTorque(new Vector3(20, 20, 20), ForceMode.Impulse);
        Assert.Equal(7f, body.AngularVelocity.Length(), 3);
        f.Step(5);
        Assert.True(body.AngularVelocity.Length() <= 7.0001f);
    }

    [Fact]
    public void AnOffCentreColliderSpinsAboutItsOwnCentreOfMass()
    {
        var f = new PhysicsFixture();
        var node = f.Scene.CreateNode("lever");
        node.Position = new Vector3(0, 5, 0);
        var box = node.AddComponent<BoxCollider>();
        box.Center = new Vector3(2, 0, 0);
        var body = node.AddComponent<RigidBody>();
        body.UseGravity = false;
        // The centre of mass is the node's position plus the collider's offset, and it is right
        // before the first step has run.
        Assert.Equal(new Vector3(2, 5, 0), body.WorldCenterOfMass);

        body.AngularVelocity = new Vector3(0, 2, 0);
        // Half a second at 2 radians per second turns the body by about one radian. The node
        // origin lies 2 units from the centre, so it moves nearly 2 units while the centre stays
        // still.
        f.Step(30);

        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), body.WorldCenterOfMass) < 1e-3f, $"centre stays put: {body.WorldCenterOfMass}");
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), node.Position) > 0.5f, "the node origin swings round the centre");
    }

    [Fact]
    public void TeleportingADynamicBodyThroughItsNodeKeepsItsVelocity()
    {
        var f = new PhysicsFixture();
        var node = f.Box("box", Vector3.Zero, Vector3.One);
        var body = PhysicsFixture.AddBody(node);
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        // This step moves the node to 1/60, so the position set next overrides a pose that physics
        // wrote. The body then goes on from 10 by another 1/60.
        f.Step();
        node.Position = new Vector3(10, 0, 0);
        f.Step();
        Assert.Equal(10f + 1f / 60f, node.Position.X, 3);
        Assert.Equal(1f, body.Velocity.X, 2);
    }

    [Fact]
    public void ColliderAddedBeforeTheBodyBecomesPartOfIt()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var node = f.Box("piece", new Vector3(0, 2, 0), Vector3.One);
        var body = node.AddComponent<RigidBody>();
        Assert.Same(body, node.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The ground has only a collider and does not count, and the piece's collider makes no
        // second body beside its `RigidBody`.
        Assert.Equal(1, f.Physics.BodyCount);
        f.Step(120);
        Assert.InRange(node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DestroyingTheBodyLeavesItsColliderAsAStaticObstacle()
    {
        var f = new PhysicsFixture();
        var obstacle = f.Box("obstacle", Vector3.Zero, Vector3.One);
        var obstacleBody = PhysicsFixture.AddBody(obstacle, RigidBodyType.Kinematic);
        // The body goes but the node and its collider stay. The falling box must then rest on the
        // obstacle's top at 0.5, with its own centre at 1.
        obstacleBody.Destroy();
        var box = f.Box("box", new Vector3(0, 2, 0), Vector3.One);
        PhysicsFixture.AddBody(box);
        f.Step(120);
        Assert.Null(obstacle.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.InRange(box.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void MeshColliderPieceFallsOntoTheGroundAndRestsOnItsFlatFace()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var node = f.Scene.CreateNode("piece");
        node.Position = new Vector3(0, 2, 0);
        node.LocalScale = new Vector3(2, 1, 2);
        // The mesh is given to the renderer before the collider is added, and the collider is
        // handed none directly. Scaled by 1 along y, the piece is 0.5 high and rests with its
        // centre at about 0.25.
        var renderer = node.AddComponent<RunningSum.Engine.Rendering.MeshRenderer>();
        renderer.Mesh = RunningSum.Engine.Meshes.RoundedBoxMesh.Create(new Vector3(1, 0.5f, 1), 0.05f);
        node.AddComponent<MeshCollider>();
        var body = node.AddComponent<RigidBody>();
        f.Step(240);
        Assert.InRange(node.Position.Y, 0.2f, 0.3f);
        Assert.True(body.IsSleeping);
    }

    [Theory]
    [InlineData(2f, 0f, 2f)] // a slice of no thickness: its points on one plane
    [InlineData(2f, 0f, 0f)] // squashed to a line
    public void AMeshColliderWhosePointsEncloseNoVolumeStillFallsAndRestsWithoutAnError(float x, float y, float z)
    {
        // Capture starts before the scene is built, so warnings from making the flattened shape
        // are caught as well as those from stepping.
        using var log = new LogCapture();
        var f = new PhysicsFixture();
        f.Ground();
        var node = f.Scene.CreateNode("sliver");
        node.Position = new Vector3(0, 2, 0);
        node.LocalScale = new Vector3(x, y, z);
        var renderer = node.AddComponent<RunningSum.Engine.Rendering.MeshRenderer>();
        renderer.Mesh = RunningSum.Engine.Meshes.RoundedBoxMesh.Create(new Vector3(1, 0.5f, 1), 0.05f);
        var collider = node.AddComponent<MeshCollider>();
        node.AddComponent<RigidBody>();
        f.Step(240);
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
        Assert.NotNull(collider.SolidShape);
        // With no height left, the node's origin comes to rest about level with the ground instead
        // of half a box above it.
        Assert.InRange(node.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void LayersThatDoNotMeetPassThroughEachOther()
    {
        var f = new PhysicsFixture();
        // Only the box is moved to the `Piece` layer; the ground keeps the layer it was created
        // with. One second of free fall takes the box to about -3.9, whereas a working contact
        // would hold it at 0.5.
        f.Physics.Layers.SetLayersMeet(PhysicsLayers.Piece, PhysicsLayers.Default, false);
        f.Ground();
        var box = f.Box("box", new Vector3(0, 1, 0), Vector3.One);
        box.Layer = PhysicsLayers.Piece;
        PhysicsFixture.AddBody(box);
        f.Step(60);
        Assert.True(box.Position.Y < -1f, $"the piece falls through the ground (y = {box.Position.Y})");
    }
}
