// What .NET holds of a Lua value that has no .NET form of its own (a table, a function, a coroutine,
// a userdata the binder did not make): a reference in the state's registry that keeps the value
// alive until the handle is disposed. The state is not thread-safe, so a handle disposed on another
// thread, or found unreachable by the .NET collector, only queues its reference; the state releases
// queued references on its own thread when it is next entered. Two handles are equal when they hold
// the same Lua value (Lua never moves a collectable value, so its address tells).
namespace Lua.Binding;

/// <summary>A handle on a Lua value of a state.</summary>
public abstract class LuaHandle : IDisposable
{
    private readonly IntPtr identity;
    private int released;

    private protected LuaHandle(LuaState owner, int reference, IntPtr identity)
    {
        Owner = owner;
        Reference = reference;
        this.identity = identity;
    }

    /// <summary>The state the value lives in.</summary>
    internal LuaState Owner { get; }

    /// <summary>The registry reference that keeps the value alive.</summary>
    internal int Reference { get; }

    /// <summary>Whether the handle was disposed.</summary>
    public bool IsDisposed => Volatile.Read(ref released) != 0;

    /// <summary>Lets the value go (Lua collects it once nothing else holds it).</summary>
    public void Dispose()
    {
        Release(finalized: false);
        GC.SuppressFinalize(this);
    }

    ~LuaHandle() => Release(finalized: true);

    private void Release(bool finalized)
    {
        if (Interlocked.Exchange(ref released, 1) == 0) Owner.ReleaseReference(Reference, finalized);
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) =>
        obj is LuaHandle other && (ReferenceEquals(this, other) || ReferenceEquals(Owner, other.Owner) && identity == other.identity && identity != IntPtr.Zero);

    /// <inheritdoc />
    public override int GetHashCode() => identity == IntPtr.Zero ? Reference : identity.GetHashCode();

    /// <summary>The kind of value, as Lua's type() names it.</summary>
    public override string ToString() => this switch
    {
        LuaTable => "table",
        LuaFunction => "function",
        LuaThread => "thread",
        _ => "userdata",
    };
}

/// <summary>A handle on a Lua table.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaState owner, int reference, IntPtr identity) : base(owner, reference, identity) { }
}

/// <summary>A handle on a Lua function.</summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaState owner, int reference, IntPtr identity) : base(owner, reference, identity) { }
}

/// <summary>A handle on a Lua coroutine.</summary>
public sealed class LuaThread : LuaHandle
{
    internal LuaThread(LuaState owner, int reference, IntPtr identity) : base(owner, reference, identity) { }
}

/// <summary>A handle on a Lua userdata that holds no bound .NET object.</summary>
public sealed class LuaUserData : LuaHandle
{
    internal LuaUserData(LuaState owner, int reference, IntPtr identity) : base(owner, reference, identity) { }
}
