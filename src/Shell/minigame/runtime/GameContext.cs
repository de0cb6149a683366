// The mini-game's service registry: the Config, the State and the EventBus, shared by every scene
// behaviour of the mini-game without references between them. Lives for the whole process.
namespace MergeTwo;

/// <summary>Process-wide map from a text key to a service; typed entries are keyed by the type's full name.</summary>
public static class GameContext
{
    private static readonly Dictionary<string, object> entries = new();

    /// <summary>Stores <paramref name="instance"/> under <paramref name="key"/>, replacing any earlier entry.</summary>
    public static void Register(string key, object instance) => entries[key] = instance;

    /// <summary>Stores <paramref name="instance"/> under the full name of <typeparamref name="T"/>.</summary>
    public static void Register<T>(T instance) where T : class => Register(KeyOf<T>(), instance);

    /// <summary>The entry under <paramref name="key"/> when it is a <typeparamref name="T"/>; otherwise null.</summary>
    public static T? GetInstance<T>(string key) where T : class =>
        entries.TryGetValue(key, out var value) ? value as T : null;

    /// <summary>The entry under the full name of <typeparamref name="T"/>, or null.</summary>
    public static T? GetInstance<T>() where T : class => GetInstance<T>(KeyOf<T>());

    /// <summary>Empties the registry; tests start each case from a clean process state.</summary>
    internal static void Reset() => entries.Clear();

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;
}
