// The Lua runtime's folders and switches; the data folder is the application's own folder here.
using Engine.Platform;

namespace Shell.Scripting.Binding;

/// <summary>Folders and switches of the Lua runtime.</summary>
public static class LuaConst
{
    public static string luaDir => AppContext.BaseDirectory.TrimEnd('/') + "/Lua";
    public static string runtimeLuaDir => AppContext.BaseDirectory.TrimEnd('/') + "/Packages/LuaRuntime/Lua";
    public const string osDir = "Android";
    public static string luaResDir => string.Format("{0}/{1}/Lua", Folders.PersistentData, osDir);
    public static string debuggerDir => luaResDir + "/mobdebug/";
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;
}
