// Globals by dotted path ("GameLuaStart", "SdkManager.Instance") and table access. Paths are walked in
// Lua under a protected call: reading stops at the first missing step with nil, and no step can take
// the process down (NLua's own dotted indexer aborts it when the first table is missing).
using Lua.Binding;
using Lua.Core;
using KLua = KeraLua.Lua;

namespace Lua;

public sealed partial class LuaState
{
    /// <summary>The value at a dotted global path, or null when any step is missing.</summary>
    /// <exception cref="LuaError">A metamethod on the way raised an error.</exception>
    public object? Get(string path)
    {
        CheckPath(path);
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, getPathRef);
        PushOrReset(L, top, path);
        var results = CallOnStack(L, top, 1, $"reading '{path}'");
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>The table at a dotted path, or null when it is missing; another kind of value is an error.</summary>
    /// <exception cref="LuaError">The path holds something other than a table.</exception>
    public LuaTable? GetTable(string path) => Get(path) switch
    {
        null => null,
        LuaTable t => t,
        var other => throw WrongKind(path, "a table", other),
    };

    /// <summary>The function at a dotted path, or null when it is missing; another kind of value is an error.</summary>
    /// <exception cref="LuaError">The path holds something other than a function.</exception>
    public LuaFunction? GetFunction(string path) => Get(path) switch
    {
        null => null,
        LuaFunction f => f,
        var other => throw WrongKind(path, "a function", other),
    };

    /// <summary>Sets the value at a dotted path; every step but the last must exist.</summary>
    /// <exception cref="LuaError">A step is missing or not a table, or a metamethod raised an error.</exception>
    public void Set(string path, object? value)
    {
        CheckPath(path);
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, setPathRef);
        PushOrReset(L, top, path);
        PushOrReset(L, top, value);
        CallOnStack(L, top, 2, $"setting '{path}'");
    }

    /// <summary>Publishes a .NET object as a global (its public members become reachable from Lua).</summary>
    /// <exception cref="InvalidOperationException">The object's type is not open to scripts.</exception>
    public void Publish(string path, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Binder.Exposure.ExposedAs(value.GetType()) == null)
            throw new InvalidOperationException($"{value.GetType().FullName} is not open to scripts, so it cannot be published as '{path}'");
        Set(path, value);
    }

    /// <summary>Publishes a type's public static members (and an enum's values) as a global.</summary>
    /// <exception cref="InvalidOperationException">The type is not open to scripts.</exception>
    public void PublishType(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!Binder.Exposure.IsOpen(type))
            throw new InvalidOperationException($"{type.FullName} is not open to scripts, so it cannot be published as '{path}'");
        Set(path, new StaticMembers(type));
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        int top = L.GetTop();
        EnsureRoom(L, 128);
        L.NewTable();
        try { return (LuaTable)Binder.ToManaged(L, -1)!; }
        finally { L.SetTop(top); }
    }

    /// <summary>The value under a key of a table (metamethods apply).</summary>
    /// <exception cref="LuaError">A metamethod raised an error.</exception>
    public object? GetField(LuaTable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        var L = Enter();
        int top = L.GetTop();
        if (TryRaw(L, top, table))
        {
            // No metatable: a raw read cannot fail, so it needs no protected call.
            PushOrReset(L, top, key);
            L.RawGet(top + 1);
            try { return Binder.ToManaged(L, -1); }
            finally { L.SetTop(top); }
        }
        PushRef(L, handlerRef);
        PushRef(L, indexRef);
        PushOrReset(L, top, table);
        PushOrReset(L, top, key);
        var results = CallOnStack(L, top, 2, "reading a table field");
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>The value under an integer key of a table (metamethods apply): a sequence walked from .NET.</summary>
    /// <exception cref="LuaError">A metamethod raised an error.</exception>
    public object? GetField(LuaTable table, long key)
    {
        ArgumentNullException.ThrowIfNull(table);
        var L = EnterRaw();
        int top = L.GetTop();
        var p = L.Handle;
        Binder.PushHandle(L, table);
        if (LuaNative.lua_getmetatable(p, -1) != 0)
        {
            L.SetTop(top);
            return GetField(table, (object)key);
        }
        LuaNative.lua_rawgeti(p, -1, key);
        try { return Binder.ToManaged(L, -1); }
        finally { L.SetTop(top); }
    }

    /// <summary>Stores a value under a key of a table (metamethods apply); null removes it.</summary>
    /// <exception cref="LuaError">A metamethod raised an error, or the key is not usable (NaN).</exception>
    public void SetField(LuaTable table, object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, newIndexRef);
        PushOrReset(L, top, table);
        PushOrReset(L, top, key);
        PushOrReset(L, top, value);
        CallOnStack(L, top, 3, "setting a table field");
    }

    /// <summary>The length of a table as Lua's # operator gives it.</summary>
    public long Length(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var L = EnterRaw();
        int top = L.GetTop();
        if (TryRaw(L, top, table))
        {
            long raw = L.RawLen(top + 1);
            L.SetTop(top);
            return raw;
        }
        Enter();
        PushRef(L, handlerRef);
        PushRef(L, lengthRef);
        PushOrReset(L, top, table);
        var results = CallOnStack(L, top, 1, "taking a table's length");
        return results.Length > 0 && results[0] is long n ? n : 0;
    }

    // Pushes the table and answers whether it has no metatable (then raw access means the same);
    // otherwise the stack is as it was.
    private bool TryRaw(KLua L, int top, LuaTable table)
    {
        PushOrReset(L, top, table);
        if (!L.GetMetaTable(-1)) return true;
        L.SetTop(top);
        return false;
    }

    private void PushOrReset(KLua L, int top, object? value)
    {
        try { Binder.Push(L, value); }
        catch
        {
            L.SetTop(top);
            throw;
        }
    }

    private static void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.StartsWith('.') || path.EndsWith('.') || path.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' is not a dotted path of names", nameof(path));
    }

    private static LuaError WrongKind(string path, string expected, object value) =>
        new(LuaErrorKind.Runtime, $"'{path}' is {DescribeValue(value)}, not {expected}", null);

    internal static string DescribeValue(object? value) => value switch
    {
        null => "nil",
        bool => "a boolean",
        long or double => "a number",
        string => "a string",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => "a " + value.GetType().Name + " value",
    };
}
