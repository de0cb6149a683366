// The listeners of a click. Persistent listeners come from scene documents and stay for the
// widget's life; runtime listeners are added by code, and removing "all" listeners removes only
// these, so authored behaviour survives a script that rebinds a button.
using Engine.Platform;

namespace Engine.UI;

/// <summary>Persistent and runtime listeners of a click; a throwing listener is logged and the rest still run.</summary>
[Serializable]
public sealed class ClickEvent
{
    private readonly List<Action> persistent = new();
    private readonly List<Action> runtime = new();

    /// <summary>Adds a listener that belongs to the authored widget (not removed by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(Action listener) => persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one persistent listener.</summary>
    public bool RemovePersistentListener(Action listener) => persistent.Remove(listener);

    /// <summary>Adds a runtime listener.</summary>
    public void AddListener(Action listener) => runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one runtime listener.</summary>
    public bool RemoveListener(Action listener) => runtime.Remove(listener);

    /// <summary>Removes every runtime listener; persistent ones stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    public int PersistentCount => persistent.Count;
    public int RuntimeCount => runtime.Count;

    /// <summary>Calls the persistent listeners, then the runtime ones, each in the order added.</summary>
    public void Invoke()
    {
        // Copies, so a listener may add or remove listeners while the click is delivered.
        foreach (var l in persistent.ToArray()) Call(l);
        foreach (var l in runtime.ToArray()) Call(l);
    }

    private static void Call(Action l)
    {
        try { l(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
