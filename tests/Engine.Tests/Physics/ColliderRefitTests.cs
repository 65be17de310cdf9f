using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Physics;

/// <summary>Box colliders resized and re-centred while in the world, as a number's box is after every change of the number.</summary>
public class ColliderRefitTests
{
    public enum Kind
    {
        StaticSolid,
        KinematicBody,
        Trigger,
    }

    /// <summary>
    /// A unit box of <paramref name="kind"/> at the origin and, 2 units along x, a small partner it can pair
    /// with (a trigger on a kinematic body, a static trigger, or a kinematic solid box).
    /// </summary>
    private static (PhysicsFixture F, BoxCollider Box, TriggerRecorder Partner) Build(Kind kind)
    {
        var f = new PhysicsFixture();
        var node = f.Box("box", Vector3.Zero, Vector3.One, trigger: kind == Kind.Trigger);
        if (kind == Kind.KinematicBody)
            PhysicsFixture.AddBody(node, RigidBodyType.Kinematic);
        var partner = f.Box("partner", new Vector3(2, 0, 0), new Vector3(0.5f), trigger: kind != Kind.Trigger);
        if (kind != Kind.KinematicBody)
            PhysicsFixture.AddBody(partner, RigidBodyType.Kinematic);
        var recorder = partner.AddComponent<TriggerRecorder>();
        f.Step();
        return (f, node.GetComponent<BoxCollider>()!, recorder);
    }

    private static void AssertBounds(BoxCollider box, Vector3 min, Vector3 max, string when)
    {
        var bounds = box.Bounds;
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-3f && Vector3.Distance(max, bounds.Max) < 1e-3f,
            $"{when}: bounds {bounds.Min} to {bounds.Max}, expected {min} to {max}");
    }

    [Theory]
    [InlineData(Kind.StaticSolid)]
    [InlineData(Kind.KinematicBody)]
    [InlineData(Kind.Trigger)]
    public void AResizedBoxReachesExactlyAsFarAsItsNewSizeAndCentre(Kind kind)
    {
        var (f, box, partner) = Build(kind);
        Assert.Empty(partner.Events);

        box.Size = new Vector3(4, 1, 1);
        f.Step();
        AssertBounds(box, new Vector3(-2, -0.5f, -0.5f), new Vector3(2, 0.5f, 0.5f), "grown");
        Assert.Equal(new[] { "enter box" }, partner.Events);

        // An offset box: the shape gains a translation, then keeps it when the offset comes back.
        box.Center = new Vector3(-2, 0, 0);
        f.Step();
        AssertBounds(box, new Vector3(-4, -0.5f, -0.5f), new Vector3(0, 0.5f, 0.5f), "moved off centre");
        Assert.Equal(new[] { "enter box", "exit box" }, partner.Events);

        box.Center = new Vector3(0.5f, 0, 0);
        box.Size = new Vector3(2, 2, 2);
        f.Step();
        AssertBounds(box, new Vector3(-0.5f, -1, -1), new Vector3(1.5f, 1, 1), "re-centred and resized");
        Assert.Equal(new[] { "enter box", "exit box" }, partner.Events);

        box.Size = new Vector3(3, 2, 2);
        f.Step();
        AssertBounds(box, new Vector3(-1, -1, -1), new Vector3(2, 1, 1), "grown again");
        Assert.Equal(new[] { "enter box", "exit box", "enter box" }, partner.Events);
    }

    [Fact]
    public void ABodyResizedThroughItsNodeScaleKeepsItsCentreOfMassOnTheBox()
    {
        var f = new PhysicsFixture();
        var node = f.Scene.CreateNode("number");
        node.Position = new Vector3(0, 1, 0);
        var box = node.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        var body = PhysicsFixture.AddBody(node, RigidBodyType.Kinematic);
        f.Step();

        for (var i = 1; i <= 5; i++)
        {
            node.LocalScale = new Vector3(1 + i);
            f.Step();
            var scale = 1 + i;
            Assert.True(Vector3.Distance(new Vector3(0, 1 + 0.5f * scale, 0), body.WorldCenterOfMass) < 1e-3f,
                $"scale {scale}: centre of mass {body.WorldCenterOfMass}");
            AssertBounds(box, new Vector3(-0.5f * scale, 1, -0.5f * scale), new Vector3(0.5f * scale, 1 + scale, 0.5f * scale), $"scale {scale}");
        }
    }
}
