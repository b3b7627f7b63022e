namespace Sanam.Platform;

public sealed partial class World
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Registers a per-world service (the catalogue in use, the online client seam, ...), replacing any earlier one.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Removes the service of this type if it is <paramref name="service"/> (a replacement registered since stays).</summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) services.Remove(typeof(T));
    }

    /// <summary>The per-world service of this type, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
