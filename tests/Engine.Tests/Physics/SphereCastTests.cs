/*
 * Checks sphere casts against box colliders by working out by hand where the sphere must stop. A
 * test builds its own PhysicsFixture, places boxes and casts straight down, often from y = 5, with
 * a sphere of radius 0.2. The distance is what the sphere's centre travels, so a unit box at the
 * origin is met after 5 - 0.5 - 0.2 = 4.3. Most tests cast without stepping the simulation, so the
 * query itself has to pick up current node positions.
 */
using System.Numerics;
using RunningSum.Engine.Physics;

namespace RunningSum.Engine.Tests.Physics;

public class SphereCastTests
{
    private const float Radius = 0.2f;

    // The unit box at the origin has its top at y = 0.5; casts start at y = 5 going down.
    [Theory]
    [InlineData(0f, true, 4.3f)]
    [InlineData(0.3f, true, 4.3f)]
    [InlineData(0.69f, true, 4.43755f)] // grazes the top edge: 0.5 + √(0.2² − 0.19²)
    [InlineData(-0.69f, true, 4.43755f)]
    [InlineData(0.71f, false, 0f)]
    [InlineData(1f, false, 0f)]
    public void SphereCastDownOnABoxHitsOverItAndAtItsEdgeAndMissesBesideIt(float x, bool expectHit, float expectedDistance)
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", Vector3.Zero, Vector3.One);

        var hit = f.Physics.SphereCast(new Vector3(x, 5, 0), Radius, -Vector3.UnitY, out var result);

        Assert.Equal(expectHit, hit);
        if (!expectHit)
            return;
        // Over the flat top the centre stops at y = 0.7, giving 4.3. At x = 0.69 the centre is
        // 0.19 beyond the edge at 0.5, so it sinks to y = 0.56245 before touching, giving 4.43755.
        // At 0.71 the gap of 0.21 exceeds the radius and the sphere passes by.
        Assert.Equal(expectedDistance, result.Distance, 2);
        Assert.Same(box.GetComponent<BoxCollider>(), result.Collider);
        Assert.Equal(0.5f, result.Point.Y, 2);
    }

    [Fact]
    public void HitOnTheTopFaceReportsPointAndUpwardNormal()
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, Vector3.One);
        // The direction has length 3, so the point and normal must come out right without a unit
        // vector from the caller.
        Assert.True(f.Physics.SphereCast(new Vector3(0.1f, 5, 0.1f), Radius, new Vector3(0, -3, 0), out var hit));
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.5f, 0.1f), hit.Point) < 0.01f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 0.01f, $"normal {hit.Normal}");
    }

    [Theory]
    [InlineData(4.2f, false)]
    [InlineData(4.4f, true)]
    public void MaxDistanceLimitsTheCast(float maxDistance, bool expectHit)
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, Vector3.One);
        // Contact comes at 4.3, so the two limits lie just short of it and just past it.
        Assert.Equal(expectHit, f.Physics.SphereCast(new Vector3(0, 5, 0), Radius, -Vector3.UnitY, out _, maxDistance));
    }

    [Fact]
    public void CastsSkipTriggersAndLayersOutsideTheMask()
    {
        var f = new PhysicsFixture();
        f.Box("zone", new Vector3(0, 2, 0), Vector3.One, trigger: true);
        var ignored = f.Box("ignored", new Vector3(0, 0, 0), Vector3.One);
        ignored.Layer = PhysicsLayers.IgnoreRaycast;
        var piece = f.Box("piece", new Vector3(0, -3, 0), Vector3.One);
        piece.Layer = PhysicsLayers.Piece;
        var floor = f.Box("floor", new Vector3(0, -6, 0), Vector3.One);

        // Without a mask the sphere passes the trigger at y = 2 and the IgnoreRaycast box at y =
        // 0, and stops at the piece.
        Assert.True(f.Physics.SphereCast(new Vector3(0, 5, 0), Radius, -Vector3.UnitY, out var hit));
        Assert.Equal("piece", hit.Collider.Node.Name);

        var mask = f.Physics.Layers.GetMask("Default");
        // A mask of Default alone also drops the piece, so the cast goes on to the floor at y =
        // -6.
        Assert.True(f.Physics.SphereCast(new Vector3(0, 5, 0), Radius, -Vector3.UnitY, out hit, float.PositiveInfinity, mask));
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void CastSeesAColliderMovedByGameCodeBeforeAnyStep()
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", Vector3.Zero, Vector3.One);
        box.Position = new Vector3(10, 0, 0);
        // No step runs after the move, so a cast that relied on positions from the last step would
        // still hit at x = 0.
        Assert.False(f.Physics.SphereCast(new Vector3(0, 5, 0), Radius, -Vector3.UnitY, out _));
        Assert.True(f.Physics.SphereCast(new Vector3(10, 5, 0), Radius, -Vector3.UnitY, out _));
    }

    [Fact]
    public void ASphereThatStartsInsideHitsAtDistanceZero()
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, Vector3.One);
        // The centre is 0.05 above the top face, less than the radius, so the sphere overlaps the
        // box before it moves.
        Assert.True(f.Physics.SphereCast(new Vector3(0, 0.55f, 0), Radius, -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.Distance, 3);
    }

    [Fact]
    public void NothingToHitAndZeroDirectionMiss()
    {
        var f = new PhysicsFixture();
        Assert.False(f.Physics.SphereCast(Vector3.Zero, Radius, -Vector3.UnitY, out _));
        f.Box("box", Vector3.Zero, Vector3.One);
        // A box lies below the start point this time, so the miss comes from the zero direction
        // and not from an empty scene.
        Assert.False(f.Physics.SphereCast(new Vector3(0, 5, 0), Radius, Vector3.Zero, out _));
    }

    [Fact]
    public void AColliderUnderAMirroredParentSitsAtItsMirroredPlace()
    {
        var f = new PhysicsFixture();
        var course = f.Scene.CreateNode("course");
        course.LocalScale = new Vector3(-1, 1, 1);
        var node = f.Scene.CreateNode("box", course);
        node.LocalPosition = new Vector3(2, 0, 0);
        // Local x is 2 + 1 = 3, and the parent's scale of -1 puts the collider at world x = -3.
        // The cast at x = +3 would hit if the mirroring were lost.
        node.AddComponent<BoxCollider>().Center = new Vector3(1, 0, 0);

        Assert.False(f.Physics.SphereCast(new Vector3(3, 5, 0), Radius, -Vector3.UnitY, out _));
        Assert.True(f.Physics.SphereCast(new Vector3(-3, 5, 0), Radius, -Vector3.UnitY, out var hit));
        Assert.Equal(4.3f, hit.Distance, 2);
    }

    [Fact]
    public void AColliderBelowABodyFollowsItsOwnNodeWhenThatMoves()
    {
        var f = new PhysicsFixture();
        var runner = f.Scene.CreateNode("runner");
        PhysicsFixture.AddBody(runner, RigidBodyType.Kinematic);
        var digit = f.Box("digit", Vector3.Zero, Vector3.One, parent: runner);
        f.Step();

        // The step has already placed the collider at the origin under its body. Moving the child
        // puts its top at y = -1.5, so the distance is 5 + 1.5 - 0.2 = 6.3, while a stale pose
        // would give 4.3.
        digit.LocalPosition = new Vector3(0, -2, 0);

        Assert.True(f.Physics.SphereCast(new Vector3(0, 5, 0), Radius, -Vector3.UnitY, out var hit));
        Assert.Equal(6.3f, hit.Distance, 2);
    }
}
