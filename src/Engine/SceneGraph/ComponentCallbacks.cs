/*
 * Reflects over a component's type and caches which callbacks it overrides, so Scene can skip
 * empty calls and mark components without Start as started at once.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace RunningSum.Engine.SceneGraph;

/// <summary>Which optional callbacks a component type overrides, found once per type by reflection.</summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    private ComponentCallbacks(Type type)
    {
        // Names must match Component's methods: an unmatched one reads as not overridden, and
        // Scene then skips that callback silently.
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
    }

    public bool HasStart { get; }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public static ComponentCallbacks Of(Component component)
    {
        var type = component.GetType();
        // Fast path without the factory delegate allocation.
        return Cache.TryGetValue(type, out var known) ? known : Cache.GetOrAdd(type, static t => new ComponentCallbacks(t));
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod returns the most derived declaration, so an override inherited from an
        // intermediate base class counts too.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
