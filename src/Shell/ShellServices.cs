// The shell's services, one of each per run: the context, the Lua service manager, the package and
// asset managers, the mini-game's registry and the rest the shell's parts share. The host's run owns
// them; the names the game's scripts and hot-update code call as statics (GameContext.GetInstance()
// and the like) are thin doors to the instance held here. A fresh set (ProcessState.ResetAll) drops
// every service of the run before, so nothing of one run reaches the next.
using System.Collections.Concurrent;

namespace Shell;

/// <summary>The services of one run of the shell, made on first use.</summary>
public sealed class ShellServices
{
    private static ShellServices current = new();

    private readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>The services of the running shell.</summary>
    public static ShellServices Current => current;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use (any thread; one instance wins).</summary>
    public T Get<T>(Func<T> create) where T : class =>
        // Looked up first: the per-frame reads stay free of allocation.
        services.TryGetValue(typeof(T), out var service) ? (T)service : (T)services.GetOrAdd(typeof(T), static (_, make) => make(), create);

    /// <summary>The service of type <typeparamref name="T"/> if one was made.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Puts <paramref name="service"/> in the place of any service of its type.</summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Forgets the service of type <typeparamref name="T"/>, so the next use makes a fresh one.</summary>
    public void Remove<T>() where T : class => services.TryRemove(typeof(T), out _);

    /// <summary>Starts a fresh set of services; the old set's services are dropped, not disposed.</summary>
    internal static void StartFresh() => current = new ShellServices();
}
