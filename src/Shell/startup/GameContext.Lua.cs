// Steps 14 to 18 of start-up (the order is StartupChain's): the hot-update assemblies, the script
// blobs and the protobuf schemas load beside the language package; once all four are in, the Lua
// state starts, the start-up scripts run, the listed modules preload, and GameStart hands control
// to the Lua game. A processor that fails (or a listed module that does not load) ends start-up with
// "An error occurred: " and its message instead of a silent wait or a game with a module missing;
// the same line stands on the start-up banner, since the loading page would otherwise just stop moving.
using System.Reactive;
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Completion;
using Shell.Scripting;
using Shell.Startup.Ui;

namespace Shell.Startup;

public sealed partial class GameContext
{
    public LoadDllProcessor? loadDllProcessor;
    public Lua.LuaState? luaState;
    public LuaBundleLoader? luaAssetLoader;
    public ProtoBundleLoader? protoBufAssetLoader;
    private IDisposable? loadJoin;

    /// <summary>Where the script host loads its code and data from: the data package unless set (tests).</summary>
    public IGameDataSource? GameData { get; set; }

    public Lua.LuaState? LuaState => luaState;
    public LuaBundleLoader? LuaAssetLoader => luaAssetLoader;
    public ProtoBundleLoader? ProtoBufAssetLoader => protoBufAssetLoader;

    /// <summary>Step 14 on: starts the assembly, script and schema loaders and joins them with the language package.</summary>
    public void LoadDll() => Startup.RunFrom(StartupStepId.LoadDll);

    internal void LoadDllStep(StepRun run)
    {
        EngineLog.Info("LoadDll: hot-update assemblies, script blobs and protobuf schemas");
        // Code and data come from the data package, after its manifest check.
        GameData ??= new PackageGameData();
        loadJoin?.Dispose();
        loadDllProcessor = new LoadDllProcessor(this);
        luaAssetLoader = new LuaBundleLoader(this, record_subpackage);
        protoBufAssetLoader = new ProtoBundleLoader(this);
        loadDllProcessor.Deal();
        luaAssetLoader.Deal();
        protoBufAssetLoader.Deal();
        var inputs = new List<IObservable<Unit>> { loadDllProcessor, luaAssetLoader, protoBufAssetLoader };
        if (languageProcessor != null) inputs.Add(languageProcessor);
        loadJoin = CompletableJoin.WhenAll(inputs.ToArray()).Subscribe(
            _ => run.Done(),
            // The code, scripts or schemas did not load (a file that could not be fetched, or one refused as damaged):
            // the retry runs this step again with new loaders, which fetch what is missing.
            e => run.Fail(StepFailure.Banner("An error occurred: " + e.Message, StartupFaultKind.GameData, canRetry: true)));
    }

    /// <summary>Step 15: the Lua state, "ctx" in it, and the module loading.</summary>
    public void InitLuaState()
    {
        EngineLog.Info(">>>start InitLuaState");
        var manager = LuaServices;
        luaState = manager.LuaState;
        luaState.Publish("ctx", this);
        ScriptHost.Install(manager, () => editor && !UseBundleLua);
        manager.Initialize(null, null);
        EngineLog.Info(">>>init finish");
    }

    // Step 15, once the Lua state is up: the protobuf schemas, the sub-module scripts, the language package's version.
    internal void LoadSubModuleStep(StepRun run)
    {
        // Editor runs too: they have no schema compiler, so they take the last pack's schemas.
        protoBufAssetLoader?.LoadAllProto();
        LoadSubModule();
        EngineLog.Info("启动语言包下载");
        languageProcessor?.CheckVersin();
        run.Done();
    }

    /// <summary>Asks for the sub-module scripts; <see cref="IsSubLuaLoad"/> tells the scripts when they are in.</summary>
    public void LoadSubModule() => luaAssetLoader?.LoadSubLuaAssetBundle(() => isSubLuaLoad = true);

    /// <summary>Step 16 on: the start-up scripts (once per process), then the preload of the listed modules.</summary>
    public void DealSetupLuaFiles() => Startup.RunFrom(StartupStepId.DealSetupLuaFiles);

    internal void DealSetupLuaFilesStep(StepRun run)
    {
        EngineLog.Info("DealSetupLuaFiles");
        if (isInSetupLuaFile) return;
        isInSetupLuaFile = true;
        var manager = LuaServices;
        luaState = manager.LuaState;
        luaState.Publish("ctx", this);
        manager.SetupFiles();
        // Scripts that arrive later reach .NET only through what was published.
        luaState.RemoveClrAccess();
        run.Done();
    }

    // Step 16, after the start-up scripts: the preload of the listed modules.
    internal void PreloadLuaStep(StepRun run)
    {
        var preload = new LuaPreloadProcessor(this);
        preload.AddEndEvent(run.Done);
        preload.AddErrorEvent(e => run.Fail("An error occurred: " + e.Message));
        preload.Deal();
    }

    /// <summary>Step 17 on: the last text on the page, the game's asset manager, then the game.</summary>
    public void InitSomething() => Startup.RunFrom(StartupStepId.InitSomething);

    internal void InitSomethingStep(StepRun run)
    {
        loadingPage?.Show(T.TI18N("IDS_SHELL_ENTER_GAME"));
        _ = ShellServices.Assets;
        run.Done();
    }

    /// <summary>Step 18 on: GameStart on the main camera's object starts the Lua game.</summary>
    public void GotoGame() => Startup.RunFrom(StartupStepId.GotoGame);

    internal void GotoGameStep(StepRun run)
    {
        if (root?.AddComponent<GameStart>() is { } start) start.StartupRun = run;
    }

    /// <summary>Runs the Lua game's "__G__OnApplicationQuit()" when its state is up; an error there is logged, and the quit goes on.</summary>
    public void TellLuaOfQuit()
    {
        if (luaState is not { IsDisposed: false } state) return;
        try { state.DoString("__G__OnApplicationQuit()"); }
        catch (Lua.Core.LuaError e) { EngineLog.Error("Lua error at quit: " + e.Report); }
    }

    /// <summary>Checks the Lua stack top and collects the Lua heap.</summary>
    public void LuaCollect()
    {
        if (luaState is not { IsDisposed: false } state) return;
        state.CheckTop();
        state.Collect();
    }

    /// <summary>Writes the Lua state's object-pool report to the log.</summary>
    public void DumpLuaObjectPool() => luaState?.DumpObjectPool();
}
