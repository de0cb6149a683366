// What Lua gets for a .NET event: `obj.Changed:Add(fn)` turns the Lua function into a handler of the
// event's delegate type and subscribes it; `Remove(fn)` takes the same function off again.
using System.Reflection;

namespace Lua.Binding;

/// <summary>One event of one object (or type), as Lua reaches it.</summary>
public sealed class EventSlot
{
    private readonly ObjectBinder binder;
    private readonly object? target;
    private readonly EventInfo info;

    internal EventSlot(ObjectBinder binder, object? target, EventInfo info)
    {
        this.binder = binder;
        this.target = target;
        this.info = info;
    }

    /// <summary>Subscribes a Lua function to the event.</summary>
    public void Add(LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        binder.AddListener(target, info, listener);
    }

    /// <summary>Unsubscribes a Lua function added before; returns whether it was subscribed.</summary>
    public bool Remove(LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        return binder.RemoveListener(target, info, listener);
    }

    /// <summary>Number of Lua functions subscribed to the event.</summary>
    public int Count => binder.ListenerCount(target, info);

    /// <inheritdoc />
    public override string ToString() => "event " + info.DeclaringType?.Name + "." + info.Name;
}
