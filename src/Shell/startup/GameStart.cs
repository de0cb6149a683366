// The hand-over to the Lua game, added to the main camera object at the end of start-up. The Lua
// table "GameLuaStart" is reached through a proxy that the script host provides; until a script
// host is installed there is no proxy, and the focus and pause calls do nothing.
using Engine.Core;
using Shell.Scripting;

namespace Shell.Startup;

/// <summary>Starts the Lua game and relays focus, pause and resume to it.</summary>
public sealed class GameStart : Behaviour
{
    public const string LuaTableName = "GameLuaStart";
    public const string StartMethod = "Start";

    public ILuaTableProxy? gameStart;
    public GameContext? ctx;

    /// <summary>The start-up step this behaviour ends once the Lua game has started; null when not added by start-up.</summary>
    internal StepRun? StartupRun { get; set; }

    protected override void OnCreate() => ctx = ShellServices.Context;

    protected override void Start()
    {
        SceneObject.SurviveSceneLoads();
        try { gameStart = ShellServices.LuaHandOver.ProxyFactory?.Invoke(LuaTableName); }
        catch (Exception e)
        {
            // Without the Lua game there is nothing to start; the driver still runs what the scripts scheduled.
            Engine.Platform.EngineLog.Error(e.Message);
        }
        var failed = false;
        if (gameStart != null)
        {
            // Start is still start-up: a Lua game that runs away in it shows the start-up banner
            // instead of leaving the loading page standing.
            gameStart.LimitReached = message =>
            {
                failed = true;
                if (StartupRun != null) StartupRun.Fail("An error occurred: " + message);
                else ctx?.StopStartup("An error occurred: " + message);
            };
            gameStart.CallMethod(StartMethod);
            gameStart.LimitReached = null;
        }
        ShellServices.LuaHandOver.AttachDriver?.Invoke(SceneObject, ctx?.luaState);
        if (!failed) StartupRun?.Done();
    }

    protected override void OnApplicationFocus(bool focus) => gameStart?.CallMethod("OnApplicationFocus", focus);

    public void OnResume() => gameStart?.CallMethod("OnResume");

    public void OnPause() => gameStart?.CallMethod("OnPause");
}
