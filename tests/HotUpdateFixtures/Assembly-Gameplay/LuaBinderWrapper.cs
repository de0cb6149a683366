/// <summary>The binding of the game's own types, called when the shell builds its Lua state.</summary>
public static class LuaBinderWrapper
{
    public static void Bind(Lua.LuaState state)
    {
        state.PublishType("Greeting", typeof(Gameplay.Core.Greeting));
        state.Set("__BOUND_BY_HOTUPDATE", true);
    }
}
