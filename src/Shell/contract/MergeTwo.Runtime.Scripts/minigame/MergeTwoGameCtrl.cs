// Opens the mini-game on top of the running game and closes it again. The first opening prepares the
// package "GameMini" (initialise, current version, manifest) and reads the configuration from it; the
// package stays prepared for the life of the process, so later openings go straight to the lobby.
// While the mini-game is open the shell's camera, canvas container, event system and interface camera
// are off and trigger contacts are on; closing saves the progress, gives the screen back and unloads
// the mini-game's scenes by name (a scene still loading is unloaded when it arrives, before onSuccess).
// Nothing can leave the player on a black screen: a preparation that
// fails reports through onFail before the shell's objects are touched and is tried again at the next
// opening; a scene that fails to load hands the screen back and reports through onFail as well. The
// back button is allowed once its delay has passed, and shown in every scene that loads afterwards.
using System.Reactive.Linq;
using Engine.Core;
using Engine.Platform;
using Game.Asset;
using Packages;
using Packages.Modes;
using Shell.Assets;
using Shell.Assets.Decryption;
using Shell.Assets.Packages;
using Shell.Foundation.Settings;

namespace MergeTwo.Runtime.Scripts;

/// <summary>Opens, switches and closes the mini-game's scenes.</summary>
public static class MergeTwoGameCtrl
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Action? onSuccess;
        public Action<string>? onFail;
        public Phase phase;
        public IDisposable? backTimer;
        public bool backButtonDue;
        public string? loadingScene;
        public (string Show, string Hide)? nextScene;
        public Action? closeAfterLanding;
        public Config? config;
        public string packageName = PackageNameType.Mini;
        public IMiniGamePackage? miniPack;
        public SceneObject? srcMainCamera;
        public SceneObject? srcCanvasContainer;
        public SceneObject? srcEventSys;
        public SceneObject? srcUICamera;
        public Func<string, IMiniGamePackage> PackageFactory = CreatePackage;
        public bool? UseEditorSimulation;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The lobby scene.</summary>
    public const string LobbyScene = "Lobby";
    /// <summary>The board scene.</summary>
    public const string GameScene = "GameScene";

    private enum Phase { Closed, Preparing, Open, Closing }

    private static Action? onSuccess { get => S.onSuccess; set => S.onSuccess = value; }
    private static Action<string>? onFail { get => S.onFail; set => S.onFail = value; }
    private static Phase phase { get => S.phase; set => S.phase = value; }
    private static IDisposable? backTimer { get => S.backTimer; set => S.backTimer = value; }
    private static bool backButtonDue { get => S.backButtonDue; set => S.backButtonDue = value; }
    private static string? loadingScene { get => S.loadingScene; set => S.loadingScene = value; }
    private static (string Show, string Hide)? nextScene { get => S.nextScene; set => S.nextScene = value; }
    private static Action? closeAfterLanding { get => S.closeAfterLanding; set => S.closeAfterLanding = value; }
    private static Config? config { get => S.config; set => S.config = value; }

    /// <summary>The mini-game's package name among the shell's packages.</summary>
    public static string packageName { get => S.packageName; set => S.packageName = value; }

    /// <summary>The package handle: made at the first opening and kept for the process.</summary>
    public static IMiniGamePackage? miniPack { get => S.miniPack; set => S.miniPack = value; }

    /// <summary>The shell's objects handed over while the mini-game is open.</summary>
    public static SceneObject? srcMainCamera { get => S.srcMainCamera; set => S.srcMainCamera = value; }
    public static SceneObject? srcCanvasContainer { get => S.srcCanvasContainer; set => S.srcCanvasContainer = value; }
    public static SceneObject? srcEventSys { get => S.srcEventSys; set => S.srcEventSys = value; }
    public static SceneObject? srcUICamera { get => S.srcUICamera; set => S.srcUICamera = value; }

    /// <summary>Makes the package handle: the resource-package system's package, in the mode <see cref="UseEditorSimulation"/> chooses.</summary>
    public static Func<string, IMiniGamePackage> PackageFactory { get => S.PackageFactory; set => S.PackageFactory = value; }

    /// <summary>
    /// Whether the package is simulated from the content folder; unset, it is when the game runs in the editor with the
    /// local-resources switch on, and otherwise it comes from the CDN (the development entry sets it).
    /// </summary>
    public static bool? UseEditorSimulation { get => S.UseEditorSimulation; set => S.UseEditorSimulation = value; }

    /// <summary>Whether the mini-game holds the screen (or is handing it back).</summary>
    public static bool IsOpen => phase is Phase.Open or Phase.Closing;

    /// <summary>The configuration read from the package, or null before the first successful preparation.</summary>
    public static Config? Config => config;

    // ----- opening -----

    /// <summary>
    /// Opens the mini-game: the back button may appear <paramref name="time"/> seconds after this call;
    /// <paramref name="onSuccess"/> runs once it has closed again, <paramref name="onFail"/> with the error when it cannot open.
    /// </summary>
    public static void StartMiniGame(float time, Action? onSuccess, Action<string>? onFail)
    {
        if (phase != Phase.Closed)
        {
            EngineLog.Warning($"MergeTwo: the mini-game is opening or open already ({phase}); this opening is ignored");
            return;
        }
        MergeTwoGameCtrl.onSuccess = onSuccess;
        MergeTwoGameCtrl.onFail = onFail;
        MiniGameComponents.Register();
        srcMainCamera = SceneObject.Find("MainCamera");
        srcCanvasContainer = SceneObject.Find("CanvasContainer");
        srcEventSys = SceneObject.Find("EventSystem");
        srcUICamera = SceneObject.Find("UICamera");

        backButtonDue = false;
        backTimer?.Dispose();
        var delay = float.IsFinite(time) && time > 0 ? TimeSpan.FromSeconds(time) : TimeSpan.Zero;
        backTimer = Observable.Timer(delay, Engine.Core.Runtime.Current!.Scheduler).Subscribe(_ =>
        {
            backButtonDue = true;
            EnableBackButton();
        });

        phase = Phase.Preparing;
        if (miniPack is { IsPrepared: true } && config is not null) LoadMergeTweLabby();
        else StartLoadMiniGame();
    }

    /// <summary>Creates (once) and initialises the package.</summary>
    public static void StartLoadMiniGame()
    {
        try { miniPack ??= PackageFactory(packageName); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            Fail($"package {packageName} cannot be made: {e.Message}");
            return;
        }
        miniPack.Initialize(error =>
        {
            if (error is null) UpdateVersion();
            else Fail(error);
        });
    }

    /// <summary>Asks for the package's version and switches its manifest to it.</summary>
    public static void UpdateVersion()
    {
        var pack = miniPack!;
        pack.RequestPackageVersion(3, (version, error) =>
        {
            if (version is null)
            {
                Fail(error ?? $"package {pack.PackageName} reported no version");
                return;
            }
            pack.UpdatePackageManifest(version, 60, manifestError =>
            {
                if (manifestError is not null)
                {
                    Fail(manifestError);
                    return;
                }
                // The configuration and the lobby's bundle (with the pictures and sounds) come first, without
                // holding up frames; the configuration's pictures are then at hand when it is read.
                pack.Preload([MiniGameConfigLoader.ConfigAssetName, LobbyScene], preloadError =>
                {
                    if (preloadError is not null) Fail(preloadError);
                    else if (ReadConfig(pack) is { } problem) Fail(problem);
                    else
                    {
                        // The screens find their pictures by name; from now on in this package.
                        MiniGameArt.Use(new PackageAssetResolver(pack));
                        LoadMergeTweLabby();
                    }
                });
            });
        });
    }

    private static string? ReadConfig(IMiniGamePackage pack)
    {
        try
        {
            config ??= MiniGameConfigLoader.Load(pack);
            return null;
        }
        catch (ConfigFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>The configuration <paramref name="name"/> of the prepared package (read once for the default name); null (logged) when there is none.</summary>
    public static Config? LoadConfig(string name)
    {
        if (name == MiniGameConfigLoader.ConfigAssetName && config is not null) return config;
        if (miniPack is not { IsPrepared: true } pack)
        {
            EngineLog.Error($"MergeTwo: configuration '{name}' is asked for before package {packageName} is prepared");
            return null;
        }
        try
        {
            var loaded = MiniGameConfigLoader.Load(pack, name);
            if (name == MiniGameConfigLoader.ConfigAssetName) config = loaded;
            return loaded;
        }
        catch (ConfigFormatException e)
        {
            EngineLog.Error($"MergeTwo: {e.Message}");
            return null;
        }
    }

    /// <summary>Hands the screen over to the mini-game and shows the lobby.</summary>
    public static void LoadMergeTweLabby()
    {
        SetShellObjectsActive(false);
        Application.AutoPhysics = true;
        phase = Phase.Open;
        ChangeToLobbyScene();
    }

    // ----- scenes -----

    /// <summary>Shows the lobby in place of the board.</summary>
    public static void ChangeToLobbyScene() => ChangeScene(LobbyScene, GameScene);

    /// <summary>Shows the board in place of the lobby.</summary>
    public static void ChangeToGameScene() => ChangeScene(GameScene, LobbyScene);

    private static void ChangeScene(string show, string hide)
    {
        if (phase != Phase.Open) return;
        // A switch asked for while a scene loads follows when it has loaded.
        if (loadingScene is not null)
        {
            nextScene = (show, hide);
            return;
        }
        var scenes = Engine.Core.Runtime.Current!.Scenes;
        if (scenes.IsLoaded(show)) return;
        if (scenes.IsLoaded(hide)) scenes.Unload(hide);
        loadingScene = show;
        if (miniPack is { } pack) pack.LoadScene(show, (_, error) => SceneLoaded(show, error));
        else if (scenes.IsRegistered(show)) scenes.LoadAdditive(show, _ => SceneLoaded(show, null));
        else SceneLoaded(show, $"scene '{show}' is neither in a package nor in the build");
    }

    private static void SceneLoaded(string name, string? error)
    {
        loadingScene = null;
        if (phase == Phase.Closing)
        {
            // The mini-game closed while this scene was on its way: it goes as soon as it arrives.
            var landed = closeAfterLanding;
            closeAfterLanding = null;
            if (landed is null) return; // it had arrived before the close, which unloads it already
            var scenes = Engine.Core.Runtime.Current!.Scenes;
            if (error is null && scenes.IsLoaded(name)) scenes.Unload(name, landed);
            else landed();
            return;
        }
        if (error is null)
        {
            if (backButtonDue) EnableBackButton();
            if (nextScene is { } next)
            {
                nextScene = null;
                ChangeScene(next.Show, next.Hide);
            }
            return;
        }
        nextScene = null;
        EngineLog.Error($"MergeTwo: scene {name} cannot be loaded: {error}");
        // The screen goes back to the shell rather than staying black.
        var fail = onFail;
        Close(() => fail?.Invoke(error));
    }

    /// <summary>Shows the back button ("Canvas/BackToWorld") of the scene on screen, if it has one.</summary>
    public static void EnableBackButton()
    {
        var canvas = SceneObject.Find("Canvas");
        canvas?.FindChild("BackToWorld")?.SetActive(true);
    }

    // ----- closing -----

    /// <summary>Saves, gives the screen back to the shell, unloads the mini-game's scenes and then calls onSuccess.</summary>
    public static void ExitMiniGame()
    {
        if (phase != Phase.Open) return;
        if (Shell.ShellServices.MiniGame.GetInstance<Config>() is { IsSaveState: true }) FileManager.SaveState();
        var success = onSuccess;
        Close(() => success?.Invoke());
    }

    private static void Close(Action then)
    {
        phase = Phase.Closing;
        backTimer?.Dispose();
        backTimer = null;
        backButtonDue = false;
        SetShellObjectsActive(true);
        Application.AutoPhysics = false;
        var scenes = Engine.Core.Runtime.Current!.Scenes;
        var pending = new List<string>();
        foreach (var name in new[] { LobbyScene, GameScene })
            if (scenes.IsLoaded(name)) pending.Add(name);
        void Finished()
        {
            phase = Phase.Closed;
            loadingScene = null;
            nextScene = null;
            then();
        }
        // A scene still loading is one more to unload, once it has arrived.
        bool inFlight = loadingScene is not null && !pending.Contains(loadingScene);
        nextScene = null;
        if (pending.Count == 0 && !inFlight)
        {
            Engine.Core.Runtime.Current.MainThread.Post(Finished);
            return;
        }
        var left = pending.Count + (inFlight ? 1 : 0);
        void Done()
        {
            if (--left == 0) Finished();
        }
        if (inFlight) closeAfterLanding = Done;
        foreach (var name in pending) scenes.Unload(name, Done);
    }

    private static void Fail(string error)
    {
        EngineLog.Error($"MergeTwo: the mini-game cannot open: {error}");
        phase = Phase.Closed;
        backTimer?.Dispose();
        backTimer = null;
        backButtonDue = false;
        onFail?.Invoke(error);
    }

    private static void SetShellObjectsActive(bool active)
    {
        foreach (var o in new[] { srcMainCamera, srcCanvasContainer, srcEventSys, srcUICamera })
            if (o is { IsDestroyed: false }) o.SetActive(active);
    }

    /// <summary>
    /// The package <paramref name="name"/> of the resource-package system: simulated from the content folder, or from the
    /// CDN (main and fallback root with the package's name) through the default cache, files checked at the middle level
    /// and not decrypted.
    /// </summary>
    public static IMiniGamePackage CreatePackage(string name)
    {
        PackageSystem.Initialize();
        var package = PackageSystem.TryGetPackage(name) ?? PackageSystem.CreatePackage(name);
        var simulate = UseEditorSimulation ?? (AssetManager.UseLocalRes && Application.Platform == RuntimePlatform.WindowsEditor);
        return new MiniGamePackage(package, p => simulate
            ? ResourcePackageManager.InitializeEditorMode(p)
            : p.InitializeAsync(new HostPlayModeParameters
            {
                ManifestPublicKey = ShellSettings.Secrets.ManifestPublicKey,
                Builtin = new BuiltinFileSystemParameters { RootFolder = ResourcePackageManager.BuiltinRoot ?? Path.Combine(Folders.StreamingAssets, "packages") },
                Cache = ResourcePackageManager.Cache(new RemoteServices(ServerContext.RemotePkgCdn1 + "/" + name, ServerContext.RemotePkgCdn2 + "/" + name), decryption: null),
            }));
    }

    /// <summary>Forgets the package, the configuration and any opening, as a fresh process (for tests).</summary>
    internal static void Reset()
    {
        backTimer?.Dispose();
        backTimer = null;
        backButtonDue = false;
        onSuccess = null;
        onFail = null;
        phase = Phase.Closed;
        loadingScene = null;
        nextScene = null;
        closeAfterLanding = null;
        config = null;
        miniPack = null;
        packageName = PackageNameType.Mini;
        UseEditorSimulation = null;
        srcMainCamera = srcCanvasContainer = srcEventSys = srcUICamera = null;
        PackageFactory = CreatePackage;
    }
}
