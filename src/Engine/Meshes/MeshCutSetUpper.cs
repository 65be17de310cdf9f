using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Meshes;

/// <summary>
/// Turns a freshly cut piece into a loose physical piece: a convex mesh collider, texture coordinates that
/// all point at one texel (the piece shows one colour of its material), a rigid body, a small upward push
/// and a random spin. Add it to a piece and call <see cref="Init"/>; the set-up runs once.
/// </summary>
public sealed class MeshCutSetUpper : Component
{
    /// <summary>Smallest spin factor k of <see cref="AddRandomForce"/> (inclusive).</summary>
    public const int MinSpin = 10;

    /// <summary>Spin factors stay below this bound (exclusive).</summary>
    public const int SpinBound = 30;

    private bool _initilized;

    /// <summary>Sets the piece up, the first time only.</summary>
    public void Init()
    {
        if (_initilized)
            return;
        _initilized = true;
        OnSliceFinished();
    }

    /// <summary>Adds the collider, flattens the texture coordinates and adds a pushed rigid body.</summary>
    public void OnSliceFinished()
    {
        Node.AddComponent<MeshCollider>();
        SetColor(Node.GetComponent<MeshRenderer>());
        AddRandomForce(Node.AddComponent<RigidBody>());
    }

    /// <summary>Replaces the mesh's texture coordinates with (0, 0) for every vertex.</summary>
    public void SetColor(MeshRenderer? meshHolder)
    {
        if (meshHolder?.Mesh is { } mesh)
            MeshTools.FillUvs(mesh, Vector2.Zero);
    }

    /// <summary>An impulse of (0, 2, 0), then an angular impulse (k, k, k) with k a whole number drawn from [10, 30).</summary>
    public void AddRandomForce(RigidBody body)
    {
        body.AddForce(Vector3.UnitY * 2f, ForceMode.Impulse);
        var k = Scene.Random.Range(MinSpin, SpinBound);
        body.AddTorque(new Vector3(k, k, k), ForceMode.Impulse);
    }
}
