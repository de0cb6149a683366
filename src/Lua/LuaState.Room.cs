// Room on the Lua heap for what managed code puts there. The heap's ceiling refuses an allocation by
// raising Lua's memory error, and raised inside managed code (a callback of the binder, or a call from
// .NET that pushes its arguments before its protected call) that error unwinds through managed frames,
// which the runtime does not survive: the next exception aborts the process. So managed code asks
// before it allocates on the heap: for the bytes it is about to add, plus a margin for the small blocks
// around them (a table slot, a closure), collecting once when they do not fit. When they still do not
// fit, the allocation is not made and the caller ends with the ceiling's own message instead, while Lua
// can still take it.
using KeraLua;
using Lua.Core;
using KLua = KeraLua.Lua;

namespace Lua;

public sealed partial class LuaState
{
    /// <summary>Kept free beyond every request of managed code: the small blocks an operation makes besides the one asked for.</summary>
    internal const long RoomMargin = 64 << 10;

    /// <summary>Lua's own memory message; it is interned for the life of the state, so pushing it allocates nothing.</summary>
    internal const string NoRoomMessage = "not enough memory";

    // What one more entry can make a table of n entries take at once: a resize makes room for up to twice
    // the entries, as array slots (16 bytes) or hash nodes (24 bytes).
    private const long PerEntry = 48;

    /// <summary>Heap bytes a string of <paramref name="bytes"/> bytes takes (its header included).</summary>
    internal static long StringRoom(long bytes) => 40 + bytes;

    /// <summary>Heap bytes one more entry of a table of <paramref name="entries"/> entries may take.</summary>
    internal static long EntryRoom(long entries) => PerEntry * (entries + 1);

    /// <summary>Heap bytes one more registry reference may take (the registry is a table that grows).</summary>
    internal static long ReferenceRoom(KLua L) => EntryRoom((long)LuaNative.lua_rawlen(L.Handle, LuaNative.RegistryIndex));

    /// <summary>Whether <paramref name="bytes"/> more fit on the heap now, with <paramref name="margin"/> to spare (no collection).</summary>
    internal bool Fits(long bytes, long margin = RoomMargin) => heap.Limit - heap.Used >= bytes + margin;

    /// <summary>
    /// Whether <paramref name="bytes"/> more fit on the heap with <paramref name="margin"/> to spare, after one
    /// full collection when they do not fit at once. An allocation known to be the only one (a string) needs
    /// no margin.
    /// </summary>
    internal bool HasRoom(KLua L, long bytes, long margin = RoomMargin)
    {
        if (Fits(bytes, margin)) return true;
        // Garbage may hold what is missing, as Lua itself collects before it refuses.
        L.GarbageCollector(LuaGC.Collect, 0);
        return Fits(bytes, margin);
    }

    /// <summary>Makes sure <paramref name="bytes"/> more fit on the heap.</summary>
    /// <exception cref="LuaError">They do not fit under the ceiling (a limit error with Lua's memory message).</exception>
    internal void EnsureRoom(KLua L, long bytes)
    {
        if (!HasRoom(L, bytes)) throw NoRoom(bytes);
    }

    private LuaError NoRoom(long bytes)
    {
        Engine.Platform.EngineLog.Error($"Lua ran out of memory: {bytes} more bytes do not fit under the heap ceiling ({heap.Used} of {heap.Limit} bytes in use)");
        return new LuaError(LuaErrorKind.Limit, NoRoomMessage, null);
    }
}
