// A Lua class on a user-interface element: start (with the element's transform) and pointer down
// and up reach the instance; the event data stays on this side. No fixed steps (see LuaBehaviourDownUpBase).
using Engine.UI;
using Game.Logic;

/// <summary>A pointer-handling behaviour driven by a Lua class, without fixed steps.</summary>
public class LuaBehaviourDownUpBaseWithoutUpdate : Engine.Core.Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string? luaClass;
    public LuaTableProxy? table;

    /// <summary>Creates the Lua instance, calls its "AfterInit" with the transform, and returns the instance.</summary>
    public Lua.Binding.LuaTable? SetClass(string className)
    {
        luaClass = className;
        table = new LuaTableProxy(className);
        table.CallMethod("AfterInit", SceneObject.Transform);
        return table.GetChunk();
    }

    /// <summary>The Lua instance, or null before <see cref="SetClass"/>.</summary>
    public Lua.Binding.LuaTable? GetClass() => table?.GetChunk();

    protected override void Start() => table?.CallMethod("Start", SceneObject.Transform);

    public void OnPointerDown(PointerEventData e) => table?.CallMethod("OnPointerDown");

    public void OnPointerUp(PointerEventData e) => table?.CallMethod("OnPointerUp");

    protected override void OnDestroy() => table?.Dispose();
}
