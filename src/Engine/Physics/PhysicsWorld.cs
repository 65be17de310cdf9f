using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

/// <summary>The scene's rigid-body world, stepped once per physics step by the frame loop.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds and delivers trigger events.</summary>
    internal void Step(float deltaTime) => StepCore(deltaTime);

    partial void StepCore(float deltaTime);
}
