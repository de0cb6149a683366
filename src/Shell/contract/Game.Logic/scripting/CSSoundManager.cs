// Button sounds for the game code: relayed to "SoundManager.Instance:Play(id)" in Lua once that
// exists; before, a press is silent and the next one looks again. The first function found is kept.
using Lua.Binding;

namespace Game.Logic;

/// <summary>Relays button sounds to the Lua sound manager.</summary>
public sealed class CSSoundManager
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public CSSoundManager? instance;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static CSSoundManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The sound id of a button press, as the game's sound manager numbers its sounds.</summary>
    public const int ButtonSound = 1;

    public LuaFunction? func;
    public LuaTable? insTable;

    /// <summary>The relay; created on first use.</summary>
    public static CSSoundManager GetInstance() => instance ??= new CSSoundManager();

    /// <summary>Plays a button sound through the Lua sound manager, when there is one.</summary>
    public void PlayButton(int soundId)
    {
        if (func == null) SetFunction();
        if (func == null) return;
        try { Shell.ShellServices.LuaServices.LuaState.Call(func, insTable, (long)soundId); }
        catch (Lua.Core.LuaError e) { Engine.Platform.EngineLog.Exception(e); }
    }

    /// <summary>Looks up "SoundManager.Instance.Play"; returns it, or null when a piece is missing.</summary>
    /// <exception cref="Lua.Core.LuaError">A piece exists with another type.</exception>
    public LuaFunction? SetFunction()
    {
        var state = Shell.ShellServices.LuaServices.LuaState;
        using var manager = state.GetTable("SoundManager");
        if (manager == null) return null;
        if (state.GetField(manager, "Instance") is not { } found) return null;
        var table = found as LuaTable ?? throw new Lua.Core.LuaError(Lua.Core.LuaErrorKind.Runtime, "SoundManager.Instance is not a table", null);
        var play = state.GetField(table, "Play");
        if (play == null)
        {
            table.Dispose();
            return null;
        }
        insTable = table;
        func = play as LuaFunction ?? throw new Lua.Core.LuaError(Lua.Core.LuaErrorKind.Runtime, "SoundManager.Instance.Play is not a function", null);
        return func;
    }
}
