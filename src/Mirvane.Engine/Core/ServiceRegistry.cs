namespace Mirvane.Engine.Core;

/// <summary>
/// The services a host registered on its world, looked up by type: how components reach the
/// game's managers without statics. One instance per type; registering again replaces it.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    public void Remove<T>() where T : class => services.Remove(typeof(T));

    /// <summary>The registered service; throws with the type's name when there is none.</summary>
    public T Get<T>() where T : class
        => services.TryGetValue(typeof(T), out var s) ? (T)s
           : throw new InvalidOperationException($"no {typeof(T).Name} is registered on this world");

    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
