// Settings of one Lua state, fixed when it is created.
namespace Lua;

/// <summary>Settings of a <see cref="LuaState"/>.</summary>
public sealed record LuaStateOptions
{
    /// <summary>The most memory the Lua heap may hold, in bytes; growth past it fails with "not enough memory".</summary>
    public long MaxHeapBytes { get; init; } = 512L << 20;
}
