/*
 * Drops a unit box from y = 3 and checks that after 240 steps it rests near y = 0.5, asleep.
 */
using System.Numerics;
using RunningSum.Engine.Physics;

namespace RunningSum.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void BoxFallsOntoGround()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("box", new Vector3(0, 3, 0), Vector3.One);
        var body = PhysicsFixture.AddBody(box);
        f.Step(240);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.True(body.IsSleeping);
    }
}
