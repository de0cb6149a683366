// Trigger contacts. On every fixed step, while the runtime's automatic physics is on, one pass
// finds the overlapping pairs of enabled colliders in which at least one is a trigger and
// compares them with the pass before: new pairs enter, continuing pairs stay, ended pairs exit.
// A collider that is disabled or destroyed ends its contacts at the next pass. With automatic
// physics off nothing is reported and contacts are kept as they were. The pass keeps its lists and
// sets from step to step, so a step without new contacts allocates nothing.
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Platform;

namespace Engine.World;

/// <summary>Receives trigger contacts of its scene object's colliders.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxCollider other);
    void OnTriggerStay(BoxCollider other);
    void OnTriggerExit(BoxCollider other);
}

/// <summary>The overlap pass of one runtime.</summary>
public sealed class TriggerSystem
{
    private static readonly ConditionalWeakTable<Runtime, TriggerSystem> perRuntime = new();
    private readonly Runtime runtime;
    private HashSet<(BoxCollider A, BoxCollider B)> contacts = new();
    private HashSet<(BoxCollider A, BoxCollider B)> current = new();
    private readonly List<BoxCollider> colliders = new();
    private readonly List<Component> handlers = new();

    private TriggerSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHook(FramePhase.FixedStep, Step);
    }

    /// <summary>Plugs the pass into the runtime's fixed step (once) and returns it.</summary>
    public static TriggerSystem Attach(Runtime runtime) => perRuntime.GetValue(runtime, static r => new TriggerSystem(r));

    /// <summary>The pairs in contact after the last pass.</summary>
    public int ContactCount => contacts.Count;

    private void Step()
    {
        if (!runtime.AutoPhysics) return;
        colliders.Clear();
        var behaviours = runtime.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is BoxCollider c && c.IsActiveAndEnabled) colliders.Add(c);

        var now = current;
        now.Clear();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                BoxCollider a = colliders[i], b = colliders[j];
                if ((a.IsTrigger || b.IsTrigger) && a.SceneObject != b.SceneObject && a.Overlaps(b)) now.Add((a, b));
            }

        foreach (var pair in contacts)
            if (!now.Contains(pair)) Notify(pair, Exit);
        foreach (var pair in now)
            Notify(pair, contacts.Contains(pair) ? Stay : Enter);
        (contacts, current) = (now, contacts);
    }

    private static readonly Action<ITriggerHandler, BoxCollider> Enter = static (h, other) => h.OnTriggerEnter(other);
    private static readonly Action<ITriggerHandler, BoxCollider> Stay = static (h, other) => h.OnTriggerStay(other);
    private static readonly Action<ITriggerHandler, BoxCollider> Exit = static (h, other) => h.OnTriggerExit(other);

    private void Notify((BoxCollider A, BoxCollider B) pair, Action<ITriggerHandler, BoxCollider> send)
    {
        Deliver(pair.A, pair.B, send);
        Deliver(pair.B, pair.A, send);
    }

    private void Deliver(BoxCollider self, BoxCollider other, Action<ITriggerHandler, BoxCollider> send)
    {
        if (self.IsDestroyed) return;
        // A copy: a handler may add or remove components. Kept, as deliveries happen every step of a contact.
        handlers.Clear();
        handlers.AddRange(self.SceneObject.Components);
        for (int i = 0; i < handlers.Count; i++)
        {
            var c = handlers[i];
            if (c is not ITriggerHandler h || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { send(h, other); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
