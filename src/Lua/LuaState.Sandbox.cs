// Closing the doors to .NET and running untrusted data chunks. Start-up scripts may use NLua's
// `luanet` and `import` to reach .NET types; once they are set up, RemoveClrAccess takes both away so
// that scripts downloaded later reach .NET only through what was published (a bound object exposes
// its public members, never reflection). RunIsolated runs a text chunk that is data in disguise
// (the downloaded language file) where it can call nothing, and takes one table of data out.

using Lua.Binding;
using Lua.Core;

namespace Lua;

/// <summary>Limits of a chunk run in isolation.</summary>
public sealed record IsolationLimits
{
    /// <summary>Longest chunk accepted, in bytes.</summary>
    public int MaxBytes { get; init; } = 16 << 20;

    /// <summary>Most instructions the chunk may run.</summary>
    public int MaxInstructions { get; init; } = 2_000_000;

    /// <summary>Most the chunk may grow the heap, in kilobytes.</summary>
    public int MaxHeapGrowthKb { get; init; } = 256 << 10;
}

public sealed partial class LuaState
{
    private LuaTable? namespaceMetatable;

    /// <summary>Whether `luanet` or `import` is reachable from Lua.</summary>
    public bool HasClrAccess =>
        DoString("return rawget(_G, 'luanet') ~= nil or rawget(_G, 'import') ~= nil or package.loaded.luanet ~= nil", "=clr-check")[0] is true;

    /// <summary>Adds `import` (NLua's package of .NET namespaces) for start-up scripts.</summary>
    public void EnableClrImport()
    {
        Enter();
        lua.LoadCLRPackage();
        namespaceMetatable?.Dispose();
        namespaceMetatable = DoString("return getmetatable(luanet.namespace('System'))", "=clr-import")[0] as LuaTable;
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, wrapImportRef);
        CallOnStack(L, top, 0, "wrapping import");
    }

    /// <summary>
    /// Removes `luanet`, `import` and what they handed out (types found through import and cached as
    /// globals, namespace tables), so Lua reaches .NET only through published objects.
    /// </summary>
    public void RemoveClrAccess()
    {
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, removeClrRef);
        PushOrReset(L, top, namespaceMetatable);
        CallOnStack(L, top, 1, "removing .NET access");
        namespaceMetatable?.Dispose();
        namespaceMetatable = null;
    }

    /// <summary>
    /// Runs source text in an empty environment, where it can reach no function, and returns a copy of
    /// the data of its global table <paramref name="take"/> (strings, numbers, booleans, tables).
    /// </summary>
    /// <exception cref="LuaError">The text does not compile, exceeds a limit, raises an error, or defines no such table.</exception>
    public LuaTable RunIsolated(byte[] text, string chunkName, string take, IsolationLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(take);
        limits ??= new IsolationLimits();
        if (text.Length > limits.MaxBytes)
            throw new LuaError(LuaErrorKind.Syntax, $"{chunkName} is {text.Length} bytes long, more than the {limits.MaxBytes} accepted", null);
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, isolatedRef);
        PushOrReset(L, top, text);
        PushOrReset(L, top, chunkName);
        PushOrReset(L, top, take);
        L.PushInteger(limits.MaxInstructions);
        L.PushInteger(limits.MaxHeapGrowthKb);
        var results = CallOnStack(L, top, 5, null);
        return results.Length > 0 && results[0] is LuaTable t ? t : throw new LuaError(LuaErrorKind.Runtime, $"{chunkName} gave no table", null);
    }
}
