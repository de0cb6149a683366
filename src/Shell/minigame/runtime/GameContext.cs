// The mini-game's service registry: the Config, the State and the EventBus, shared by every scene
// behaviour of the mini-game without references between them. One per run, made by the run's
// services (ShellServices.MiniGame); each behaviour takes it once when the engine creates it.
namespace MergeTwo;

/// <summary>The run's map from a text key to a service; typed entries are keyed by the type's full name.</summary>
public sealed class GameContext
{
    private readonly Dictionary<string, object> entries = new();

    /// <summary>Stores <paramref name="instance"/> under <paramref name="key"/>, replacing any earlier entry.</summary>
    public void Register(string key, object instance) => entries[key] = instance;

    /// <summary>Stores <paramref name="instance"/> under the full name of <typeparamref name="T"/>.</summary>
    public void Register<T>(T instance) where T : class => Register(KeyOf<T>(), instance);

    /// <summary>The entry under <paramref name="key"/> when it is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? GetInstance<T>(string key) where T : class =>
        entries.TryGetValue(key, out var value) ? value as T : null;

    /// <summary>The entry under the full name of <typeparamref name="T"/>, or null.</summary>
    public T? GetInstance<T>() where T : class => GetInstance<T>(KeyOf<T>());

    /// <summary>Raised when the player asks for the settings (the gear buttons); the host answers by showing its settings popup.</summary>
    public event Action? SettingsRequested;

    /// <summary>Asks the host for the player's settings.</summary>
    public void RequestSettings() => SettingsRequested?.Invoke();

    /// <summary>Empties the registry, as a new run would (a reset of the run's services does it for all).</summary>
    internal void Reset() => entries.Clear();

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;
}
