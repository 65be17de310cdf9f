using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Runner;

/// <summary>Turns a sliced piece into a loose physical piece: a convex collider, one-texel colouring and a random push.</summary>
public sealed class MeshCutSetUpper : Component
{
    private bool _initilized;

    /// <summary>Sets the piece up once.</summary>
    public void Init()
    {
        if (_initilized)
            return;
        _initilized = true;
        OnSliceFinished();
    }

    /// <summary>Collider, colouring and a push on a newly added rigid body.</summary>
    public void OnSliceFinished()
    {
        Node.AddComponent<MeshCollider>();
        var renderer = Node.GetComponent<MeshRenderer>();
        if (renderer is not null)
            SetColor(renderer);
        AddRandomForce(Node.AddComponent<RigidBody>());
    }

    /// <summary>Every texture coordinate becomes (0, 0), so the whole piece takes the colour of one texel.</summary>
    public static void SetColor(MeshRenderer meshHolder)
    {
        if (meshHolder.Mesh is not { } mesh)
            return;
        mesh.SetUvs(new Vector2[mesh.VertexCount]);
    }

    /// <summary>An impulse of twice the up vector, then an angular impulse of (k, k, k) with k a whole number from 10 to 29.</summary>
    public void AddRandomForce(RigidBody rigidbody)
    {
        rigidbody.AddForce(new Vector3(0f, 2f, 0f), ForceMode.Impulse);
        var k = Scene.Random.Range(10, 30);
        rigidbody.AddTorque(new Vector3(k, k, k), ForceMode.Impulse);
    }
}
