// The language table as the context reads it: string fields of the Lua table taken out of the
// language file.
using Shell.Foundation.Texts;

namespace Shell.Scripting;

/// <summary>A Lua table of game texts.</summary>
public sealed class LuaLanguageTable(Lua.LuaState state, Lua.Binding.LuaTable table) : ILanguageTable
{
    /// <summary>The Lua table.</summary>
    public Lua.Binding.LuaTable Table { get; } = table;

    /// <inheritdoc />
    public string? GetString(string id) => state.IsDisposed ? null : state.GetField(Table, id) as string;
}
