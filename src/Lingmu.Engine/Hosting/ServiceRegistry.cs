namespace Lingmu.Engine.Hosting;

/// <summary>
/// Game-level services (settings, backend client, table source, stores) handed to components by
/// type. One registration per type: a second <see cref="Add{T}"/> is an error, because it would
/// silently swap a service that components may already hold. Whoever registers first wins with
/// <see cref="TryAdd{T}"/> (a test's fake before the game's own); <see cref="Replace{T}"/> swaps on purpose.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <exception cref="InvalidOperationException">A service of type T is registered already.</exception>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"service {typeof(T).Name} is registered already; use Replace to swap it on purpose");
    }

    /// <summary>Registers the service unless one of its type is there already.</summary>
    /// <returns>The registered service: the given one, or the one that was there first.</returns>
    public T TryAdd<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        return _services.TryAdd(typeof(T), service) ? service : (T)_services[typeof(T)];
    }

    /// <summary>Registers the service in place of any earlier one of its type.</summary>
    public void Replace<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not registered");

    /// <summary>A service <paramref name="neededBy"/> cannot work without: a missing one fails naming both.</summary>
    public T Get<T>(string neededBy) where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"{neededBy} needs the {typeof(T).Name} service, which is not registered on this host");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
