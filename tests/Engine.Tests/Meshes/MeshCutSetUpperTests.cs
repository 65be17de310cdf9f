/*
 * Checks how MeshCutSetUpper turns a piece with a mesh into a loose rigid body, and which spin
 * AddRandomForce gives it. No frame is stepped, so the velocities read are those set directly by
 * the calls, before gravity or damping can act.
 */
using System.Numerics;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Tests.Meshes;

public class MeshCutSetUpperTests
{
    [Fact]
    public void InitSetsThePieceUpOnceAsALooseBodyShowingOneTexel()
    {
        var host = new HeadlessHost();
        var piece = host.Scene.CreateNode("piece");
        piece.Position = new Vector3(0, 3, 0);
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFixtures.Cube(0.5f);
        var setUpper = piece.AddComponent<MeshCutSetUpper>();

        setUpper.Init();
        // The second call must change nothing: another collider or body would break the Single
        // checks below.
        setUpper.Init();

        Assert.Single(piece.GetComponentsInChildren<MeshCollider>());
        var body = Assert.Single(piece.GetComponentsInChildren<RigidBody>());
        Assert.Same(body, piece.GetComponent<MeshCollider>()!.AttachedRigidBody);
        Assert.Equal(renderer.Mesh.VertexCount, renderer.Mesh.Uvs.Length);
        Assert.All(renderer.Mesh.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Equal(2f, body.Velocity.Y, 4);
        // The spin is strong enough to reach the body's limit, so its length is known although the
        // factor is random.
        Assert.Equal(body.MaxAngularVelocity, body.AngularVelocity.Length(), 3);
        var w = body.AngularVelocity;
        Assert.True(MathF.Abs(w.X - w.Y) < 1e-4f && MathF.Abs(w.Y - w.Z) < 1e-4f, $"spins about (1, 1, 1): {w}");
    }

    [Fact]
    public void RandomSpinFactorStaysWithinTenToTwentyNine()
    {
        var host = new HeadlessHost();
        var node = host.Scene.CreateNode("piece");
        var setUpper = node.AddComponent<MeshCutSetUpper>();
        node.AddComponent<BoxCollider>();
        var body = node.AddComponent<RigidBody>();
        // With the usual limit the spin would be clipped and the factor could not be read back.
        body.MaxAngularVelocity = 1e6f;
        body.UseGravity = false;
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            // Cleared on each pass, since spins would otherwise add up.
            body.AngularVelocity = Vector3.Zero;
            setUpper.AddRandomForce(body);
            // A unit cube of mass 1: ω = 6 k about each axis.
            var k = body.AngularVelocity.X / 6f;
            Assert.Equal(MathF.Round(k), k, 2);
            seen.Add((int)MathF.Round(k));
        }
        // Range(10, 20) means 20 values, 10 to 29. If they are equally likely, 400 draws miss one
        // with a chance far below one in a million.
        Assert.Equal(Enumerable.Range(10, 20), seen.Order());
    }
}
