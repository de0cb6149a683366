// Lua's C functions that KeraLua does not offer the way this layer needs them: C functions given as
// unmanaged function pointers rather than delegates.
using System.Runtime.InteropServices;

namespace Lua;

internal static class LuaNative
{
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, IntPtr function, int upvalues);
}
