// A .NET object that stands for a Lua value (a wrapper around a table of the state): Lua gets the
// value itself, not a bound object.
namespace Lua.Binding;

/// <summary>An object that reaches Lua as the Lua value it wraps.</summary>
public interface ILuaValue
{
    /// <summary>The value Lua receives in place of this object.</summary>
    object? LuaValue { get; }
}
