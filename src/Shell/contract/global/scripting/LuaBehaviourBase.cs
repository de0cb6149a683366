// Attaches a Lua class to a scene object: its start and fixed-step events reach the instance.
using Game.Logic;

/// <summary>A behaviour driven by a Lua class.</summary>
public class LuaBehaviourBase : Engine.Core.Behaviour
{
    public string? luaClass;
    public LuaTableProxy? table;

    /// <summary>Creates the Lua instance; construction errors reach the caller.</summary>
    public void SetClass(string className)
    {
        luaClass = className;
        table = new LuaTableProxy(className);
    }

    protected override void Start() => table?.CallMethod("Start");

    protected override void FixedStep() => table?.CallMethod("FixedUpdate");

    protected override void OnDestroy() => table?.Dispose();
}
