namespace WoodenFish.Engine;

/// <summary>Per-world registry of services (the store, SDKs, decoders) the game reaches by type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public T Get<T>()
        where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No service {typeof(T).Name} is registered.");

    public T? TryGet<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A world-wide object made on first use and kept for the world's life.</summary>
    public T Shared<T>(Func<T> create)
        where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            s = create();
            _services[typeof(T)] = s;
        }

        return (T)s;
    }
}

/// <summary>The live instance of each singleton behaviour type. A destroyed instance no longer counts.</summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Behaviour> _instances = new();

    public T? Get<T>()
        where T : Behaviour =>
        _instances.TryGetValue(typeof(T), out var b) && !b.IsDestroyed ? (T)b : null;

    /// <summary>Makes <paramref name="candidate"/> the instance unless a live one exists.</summary>
    public bool TryClaim<T>(T candidate)
        where T : Behaviour
    {
        if (Get<T>() is { } live && !ReferenceEquals(live, candidate))
        {
            return false;
        }

        _instances[typeof(T)] = candidate;
        return true;
    }

    public void Release<T>(T instance)
        where T : Behaviour
    {
        if (_instances.TryGetValue(typeof(T), out var b) && ReferenceEquals(b, instance))
        {
            _instances.Remove(typeof(T));
        }
    }
}
