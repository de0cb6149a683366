// Room on the Lua heap for a managed callback that builds Lua values. The heap's ceiling refuses an
// allocation by raising Lua's memory error, and raised inside managed code that error unwinds
// through managed frames, which the runtime does not survive (the next exception aborts the
// process). A callback that builds values from outside data (a decoded message can take far more
// heap than its bytes) asks for room before each allocation instead, and turns a shortage into its
// own error while Lua can still take it.
using KeraLua;
using KLua = KeraLua.Lua;

namespace Lua.Core;

/// <summary>Checks, before a managed callback allocates on the Lua heap, that the allocation cannot be refused.</summary>
internal sealed class LuaHeapRoom
{
    // Kept free beyond every request: the small blocks an operation makes besides the one asked for.
    private const long Reserve = 64 << 10;
    // What one more entry can make a table of n entries take at once, per entry: a resize makes room
    // for up to twice the entries, as array slots (16 bytes) or hash nodes (24 bytes).
    private const long PerEntry = 48;
    private const long NewTable = 128;
    private const long StringHeader = 40;

    private readonly LuaState state;
    private readonly KLua L;
    private readonly Func<string, Exception> shortage;
    private long uncounted;
    private bool collected;

    /// <param name="shortage">Makes the error thrown when there is no room, from a description of what did not fit.</param>
    public LuaHeapRoom(LuaState state, KLua L, Func<string, Exception> shortage)
    {
        this.state = state;
        this.L = L;
        this.shortage = shortage;
    }

    /// <summary>Room for a new table.</summary>
    public void ForTable() => Ensure(NewTable);

    /// <summary>Room for a string of <paramref name="bytes"/> bytes.</summary>
    public void ForString(long bytes) => Ensure(StringHeader + bytes);

    /// <summary>Room for one more entry of a table that holds at most <paramref name="entries"/> entries with it (the caller knows its size).</summary>
    public void ForEntry(long entries) => Ensure(PerEntry * (entries + 1));

    /// <summary>
    /// Room for one more entry of a table whose size the caller does not know (a map): the entries of
    /// every such table of this callback are counted together, and their total bounds each one's size.
    /// </summary>
    public void ForUncountedEntry() => Ensure(PerEntry * (++uncounted + 1));

    /// <summary>Whether a string of <paramref name="bytes"/> bytes fits now, without collecting.</summary>
    public bool Fits(long bytes) => state.HeapCeilingBytes - state.HeapBytes >= StringHeader + bytes + Reserve;

    // Garbage may hold what is missing: one full collection per callback before giving up, as Lua
    // itself collects once before it refuses.
    private void Ensure(long bytes)
    {
        long need = bytes + Reserve;
        if (state.HeapCeilingBytes - state.HeapBytes >= need) return;
        if (!collected)
        {
            collected = true;
            L.GarbageCollector(LuaGC.Collect, 0);
            if (state.HeapCeilingBytes - state.HeapBytes >= need) return;
        }
        throw shortage($"the Lua heap has no room left ({state.HeapBytes} of {state.HeapCeilingBytes} bytes in use, {bytes} more needed)");
    }
}
