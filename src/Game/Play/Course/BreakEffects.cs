using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// The scene's pools of break effects, one per template, whose instances wait under a node of their own that
/// outlives the levels: a burst played in one level is played again in the next instead of being built anew.
/// </summary>
public sealed class BreakEffects
{
    private readonly Scene _scene;
    private readonly Dictionary<Template, TemplatePool> _pools = new();
    private Node? _holder;

    private BreakEffects(Scene scene) => _scene = scene;

    /// <summary>The break effects of <paramref name="scene"/>, made on first use.</summary>
    public static BreakEffects Of(Scene scene)
    {
        if (scene.Services.Get<BreakEffects>() is { } known)
            return known;
        var made = new BreakEffects(scene);
        scene.Services.Add(made);
        return made;
    }

    /// <summary>A switched-on instance of <paramref name="template"/> placed at <paramref name="position"/> (world units).</summary>
    public Node Spawn(Template template, Vector3 position)
    {
        if (_holder is null || _holder.IsDestroyed)
        {
            // A new holder (the scene was cleared): the old pools went with the old one.
            _holder = _scene.CreateNode("BreakEffects");
            _pools.Clear();
        }
        if (!_pools.TryGetValue(template, out var pool))
            _pools[template] = pool = new TemplatePool(template);
        var effect = pool.Spawn(_holder);
        effect.Position = position;
        return effect;
    }
}
