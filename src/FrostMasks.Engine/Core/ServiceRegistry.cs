namespace FrostMasks.Engine.Core;

/// <summary>The outside services (ports) the host wired in, looked up by their interface.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Register<T>(T implementation) where T : class => services[typeof(T)] = implementation;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not registered");

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}
