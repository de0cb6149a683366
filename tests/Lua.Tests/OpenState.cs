// A state that opens the given test types to scripts (a new state opens nothing).
using Lua.Binding;

namespace Lua.Tests;

internal static class OpenState
{
    public static LuaState With(params Type[] open) => new(new LuaStateOptions { Exposure = new LuaExposure(open) });
}
