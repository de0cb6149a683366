// One set of services: at most one of each type, made on first use. The engine's process-wide state
// and the shell's live in such sets (EngineServices, and the shell's own), so a reset replaces a
// whole set instead of putting back field after field.
using System.Collections.Concurrent;

namespace Engine.Hosting;

/// <summary>Services by type, made on first use; safe from any thread.</summary>
public sealed class ServiceSet
{
    private readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use (one instance wins a race).</summary>
    public T Get<T>(Func<T> create) where T : class =>
        // The factory travels as the argument of a static lambda, so a read that finds the service allocates nothing.
        (T)services.GetOrAdd(typeof(T), static (_, make) => make(), create);

    /// <summary>The service of type <typeparamref name="T"/> if one was made.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Puts <paramref name="service"/> in the place of any service of its type.</summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Forgets the service of type <typeparamref name="T"/>, so the next use makes a fresh one.</summary>
    public void Remove<T>() where T : class => services.TryRemove(typeof(T), out _);
}
