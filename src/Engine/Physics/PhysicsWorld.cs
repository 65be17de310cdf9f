using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

/// <summary>
/// The scene's rigid-body world, stepped once per physics step by the frame loop. Each step: node poses
/// changed by game code are handed to the bodies, the solver steps, dynamic bodies write their poses back to
/// their nodes, trigger overlaps are tested, and trigger enter and leave events are delivered.
/// The solver is created on first use, so scenes without physics pay nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private World? _solver;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _triggerTree = new DynamicTree(static (_, _) => false);
        _castFilter = AcceptForCast;
    }

    /// <summary>Layer names and which layers meet.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>Gravity in world units per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_solver is not null)
                _solver.Gravity = value.ToJitter();
        }
    }

    /// <summary>Whether the solver spreads a step over worker threads; off by default, so runs are reproducible.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the world, solid and trigger.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds and delivers trigger events.</summary>
    internal void Step(float deltaTime) => StepCore(deltaTime);

    // Declared with an access modifier, so the build fails if its body in the other part goes missing.
    private partial void StepCore(float deltaTime);

    internal World Solver => _solver ??= CreateSolver();

    private World CreateSolver()
    {
        var world = new World
        {
            Gravity = _gravity.ToJitter(),
            AllowDeactivation = true,
        };
        world.BroadPhaseFilter = new LayerFilter(Layers);
        return world;
    }

    /// <summary>Keeps solid pairs whose layers do not meet out of the narrow phase.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsLayers _layers;

        public LayerFilter(PhysicsLayers layers) => _layers = layers;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b
            || _layers.LayersMeet(a.Collider.Node.Layer, b.Collider.Node.Layer);
    }
}
