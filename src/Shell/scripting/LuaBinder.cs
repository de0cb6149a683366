// The binding hook of the Lua state: the registration of the game's own types is not compiled into
// the shell but comes with the hot-update code, as the public static method Bind of the type
// "LuaBinderWrapper". The state can only be built once that code is loaded.
using System.Reflection;

namespace Shell.Scripting;

/// <summary>Hands a new Lua state to the hot-update code's binding.</summary>
public static class LuaBinder
{
    /// <summary>Calls "LuaBinderWrapper"."Bind" of the hot-update code with <paramref name="luaState"/>.</summary>
    /// <exception cref="InvalidOperationException">The type or its method is missing, or the binding failed.</exception>
    public static void DoBind(Lua.LuaState luaState)
    {
        var context = HotUpdateLoadContext.Current
            ?? throw new InvalidOperationException("the Lua state cannot be built before the hot-update assemblies are loaded (LuaBinderWrapper is missing)");
        var type = context.FindType("LuaBinderWrapper")
            ?? throw new InvalidOperationException("the hot-update assemblies define no type LuaBinderWrapper");
        var bind = type.GetMethod("Bind", BindingFlags.Public | BindingFlags.Static, [typeof(Lua.LuaState)])
            ?? throw new InvalidOperationException("LuaBinderWrapper has no public static Bind(LuaState)");
        try { bind.Invoke(null, [luaState]); }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            throw new InvalidOperationException($"LuaBinderWrapper.Bind failed: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }
}
