// What start-up's hand-over to the Lua game (GameStart) needs of the Lua state: the proxy over the
// game's start table and the per-frame driver. The script host fills it in for the run; until then
// both are unset and the hand-over starts nothing.
using Engine.Core;

namespace Shell.Scripting;

/// <summary>The run's hooks from start-up's hand-over into the Lua state, set by the script host.</summary>
public sealed class LuaHandOver
{
    /// <summary>Makes the proxy over a global Lua table.</summary>
    public Func<string, ILuaTableProxy?>? ProxyFactory { get; set; }

    /// <summary>Adds the per-frame Lua driver to the object, running the given state (or the host's own when null).</summary>
    public Action<SceneObject, Lua.LuaState?>? AttachDriver { get; set; }
}
