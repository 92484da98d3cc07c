namespace Kickvane.Engine;

/// <summary>One instance per service type, owned by an engine, so engines side by side never share state.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = create();
            services[typeof(T)] = s;
        }
        return (T)s;
    }

    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
