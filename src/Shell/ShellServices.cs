// The shell's services, one of each per run: the context, the Lua service manager, the package and
// asset managers, the mini-game's registry and the rest the shell's parts share. The host's run owns
// them; the names the game's scripts and hot-update code call as statics (GameContext.GetInstance()
// and the like) are thin doors to the instance held here. A fresh set (ProcessState.ResetAll) drops
// every service of the run before, so nothing of one run reaches the next.
using Engine.Hosting;

namespace Shell;

/// <summary>The services of the running shell.</summary>
public static class ShellServices
{
    private static ServiceSet current = new();

    /// <summary>The set of the running shell.</summary>
    public static ServiceSet Current => current;

    // The run's main services, each made on first use with what it depends on. The Lua service manager
    // and the asset manager come late (the first needs the hot-update code's bindings loaded), so they
    // are made here when first asked for rather than all at the start.

    /// <summary>The run's context ("ctx" of the game's scripts).</summary>
    internal static Shell.Startup.GameContext Context => current.Get(static () => new Shell.Startup.GameContext());

    /// <summary>The run's session record (build names, review switches, servers, folders), kept by the run's context.</summary>
    internal static Shell.Foundation.Settings.SessionRecord Session => Context.Session;

    /// <summary>The run's Lua service manager, made with the run's context.</summary>
    /// <exception cref="InvalidOperationException">The hot-update code with the binding hook is not loaded.</exception>
    internal static Game.Logic.LuaServiceManager LuaServices => current.Get(static () => new Game.Logic.LuaServiceManager(Context));

    /// <summary>The run's asset manager for the game code, made with the run's context.</summary>
    internal static Game.Asset.AssetManager Assets => current.Get(static () => new Game.Asset.AssetManager(Context));

    /// <summary>The run's mini-game registry (its Config, State and EventBus once a board is installed); its gear buttons open start-up's settings popup.</summary>
    public static MergeTwo.GameContext MiniGame => current.Get(static () =>
    {
        var registry = new MergeTwo.GameContext();
        registry.SettingsRequested += Shell.Startup.SettingsPopup.Open;
        return registry;
    });

    /// <summary>The hooks start-up's hand-over to the Lua game calls, set by the script host.</summary>
    internal static Shell.Scripting.LuaHandOver LuaHandOver => current.Get(static () => new Shell.Scripting.LuaHandOver());

    /// <summary>The prompt a request asks before a retry: one set for the run, else the context's alert dialog.</summary>
    internal static Shell.Foundation.Http.IRetryPrompt RetryPrompt => current.Find<Shell.Foundation.Http.IRetryPrompt>() ?? Context.AlertWindow;

    // The same for every run: built once.
    private static readonly Lua.Binding.LuaExposure exposure =
        Shell.Scripting.Binding.LuaAllowList.With(Shell.Startup.StartupLuaTypes.Types, Shell.Startup.StartupLuaTypes.Withheld);

    /// <summary>What the shell's Lua state opens to scripts: the scripting layer's allow-list and start-up's part.</summary>
    public static Lua.Binding.LuaExposure LuaExposure => exposure;

    /// <summary>Starts a fresh set of services; the old set's services are dropped, not disposed.</summary>
    internal static void StartFresh() => current = new ServiceSet();
}
