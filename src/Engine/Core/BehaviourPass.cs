// One per-frame pass (fixed step, update or late update) over the behaviours that take part in it.
// This is the engine's hottest loop: behaviours sit in a plain array in creation order, the
// callback is chosen by a struct type parameter so it inlines, and the exception handler sits
// outside the loop. A behaviour that throws is logged and the pass goes on with the next one.
namespace Engine.Core;

internal interface IBehaviourCall
{
    void Call(Behaviour b);
}

internal struct UpdateCall : IBehaviourCall { public void Call(Behaviour b) => b.Update(); }
internal struct LateUpdateCall : IBehaviourCall { public void Call(Behaviour b) => b.LateUpdate(); }
internal struct FixedStepCall : IBehaviourCall { public void Call(Behaviour b) => b.FixedStep(); }

/// <summary>The behaviours of one per-frame pass, in creation order.</summary>
internal sealed class BehaviourPass
{
    private Behaviour[] items = new Behaviour[64];
    private int count;
    private int position; // index being called; read only when a call throws

    public int Count => count;

    public void Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = b;
    }

    /// <summary>Drops destroyed behaviours, keeping the order of the rest.</summary>
    public void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (!items[i].IsDestroyed) items[kept++] = items[i];
        Array.Clear(items, kept, count - kept);
        count = kept;
    }

    /// <summary>Calls every started, live behaviour that was in the pass when it began.</summary>
    public void Run<TCall>() where TCall : struct, IBehaviourCall
    {
        var array = items;
        int n = count; // behaviours added during the pass are not started yet
        position = 0;
        while (position < n)
        {
            try { RunFrom<TCall>(array, n); }
            catch (Exception e)
            {
                Platform.EngineLog.Exception(e);
                position++;
            }
        }
    }

    private void RunFrom<TCall>(Behaviour[] array, int n) where TCall : struct, IBehaviourCall
    {
        var span = array.AsSpan(0, n);
        for (int i = position; i < span.Length; i++)
        {
            var b = span[i];
            if (!b.ticking) continue;
            position = i;
            default(TCall).Call(b);
        }
        position = n;
    }
}
