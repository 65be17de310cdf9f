namespace RunningSum.Engine.SceneGraph;

/// <summary>Services of a scene, registered by the composition root and looked up by type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Unregisters <paramref name="service"/> if it is still the registered <typeparamref name="T"/>; another one registered since stays.</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service))
            _services.Remove(typeof(T));
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>, or the one <paramref name="create"/> makes, registered on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } service)
            return service;
        service = create();
        Add(service);
        return service;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException("Service not registered: " + typeof(T).Name);
}
