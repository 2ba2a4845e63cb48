namespace Tidefolk.Engine;

/// <summary>
/// The services of one run, by the type code asks for (an interface such as the analytics service, or a class).
/// The game's start-up registers them before the first scene is built; components look them up when they need them.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>Registers (or replaces) the service code finds as <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The service registered as <typeparamref name="T"/>; throws naming the missing service when there is none.</summary>
    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException(
        $"No {typeof(T).Name} is registered in this run: the game's start-up registers its services before the first scene.");

    /// <summary>The service registered as <typeparamref name="T"/>, or null.</summary>
    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    /// <summary>Drops the service registered as <typeparamref name="T"/>; true when there was one.</summary>
    public bool Remove<T>() where T : class => services.Remove(typeof(T));

    public int Count => services.Count;
}
