// Which kinds of chunk a load accepts. Precompiled (binary) chunks skip the compiler and are not
// checked by Lua: a damaged one can crash the process, so only code from verified packages may be
// loaded in a mode that admits them.
namespace Lua.Core;

/// <summary>Which chunk forms a load accepts.</summary>
public enum LuaChunkMode
{
    /// <summary>Source text only.</summary>
    Text,
    /// <summary>Precompiled chunks only.</summary>
    Binary,
    /// <summary>Either form, told apart by the chunk's first byte.</summary>
    TextOrBinary,
}

internal static class LuaChunkModes
{
    public static string Letters(this LuaChunkMode mode) => mode switch
    {
        LuaChunkMode.Text => "t",
        LuaChunkMode.Binary => "b",
        _ => "bt",
    };
}
