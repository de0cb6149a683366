// Steps 2 to 10 of start-up (the order is StartupChain's): folders and server paths, the context's
// roots, camera and settings, the text table, the page, the SDK and the version check, the network
// check. Also the dialogs and the banner that start-up's failures end in.
using Engine.Core;
using Engine.Platform;
using Engine.World;
using Formats.Settings;
using Game.Logic;
using Shell.Assets.Decryption;
using Shell.Foundation.Http;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Scripting;
using Shell.Startup.Ui;

namespace Shell.Startup;

public sealed partial class GameContext
{
    public GameEnter? gameEnter;
    public LoadingPage? loadingPage;
    private AlertWindow? alertWidnow;
    private SceneObject? eventSystem;

    public LoadingPage? LoadingPage { get => loadingPage; set => loadingPage = value; }

    /// <summary>The alert window, made on first use.</summary>
    public AlertWindow AlertWindow => alertWidnow ??= new AlertWindow(this);

    /// <summary>Whether start-up stopped at a fault it cannot get past (shown in the window).</summary>
    public string? StartupFault { get; private set; }

    /// <summary>The start-up steps of this context.</summary>
    internal StartupChain Startup => startup ??= new StartupChain(this);

    private StartupChain? startup;

    /// <summary>Step 2 on: remembers the entry object and runs start-up.</summary>
    public void Activate(GameEnter enter)
    {
        gameEnter = enter;
        Startup.RunFrom(StartupStepId.Activate);
    }

    // Step 2: folders, server paths and the loaders.
    internal void ActivateStep(StepRun run)
    {
        LogExcuTime("");
        root = gameEnter!.SceneObject;
        root.Name = "MainCamera";
        CurLanguage = defaultLanguage;
        // An editor run reads the scripts from their source files, not from the blobs.
        if (EditorScripts.Enabled)
        {
            editor = true;
            sUseBundleLua = false;
        }
        Engine.Net.WebRequest.MaxConnectionsPerServer = Tunables.MaxConnectionsPerServer;
        ShellUserAgent.Apply();
        Application.AutoPhysics = false;
        try { PathContext.Initialize(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Downloads, caches and saves all live there: without it nothing after this step can work.
            run.Fail(StepFailure.Banner($"the data folder {Folders.PersistentData} cannot be written: {e.Message}", StartupFaultKind.Storage));
            return;
        }
        ServerContext.Initialize();
        loadAsyncContext = root.AddComponent<LoadAsyncContext>();
        run.Done();
    }

    /// <summary>Step 3 on: user-interface roots, loader, script key, camera and screen, packaged settings, the page.</summary>
    public void InitContext() => Startup.RunFrom(StartupStepId.InitContext);

    internal void InitContextStep(StepRun run)
    {
        EngineLog.Info("InitContext");
        InitUIContainer();
        loaderManager = root!.AddComponent<LoaderManager>();
        if (!checkUpdate) editor = false;
        try
        {
            var secrets = ShellSettings.Secrets;
            xxKey = secrets.ScriptKey;
            // The page's background (step 7) already opens art bundles behind their filler bytes.
            FileOffsetDecryption.Key = secrets.BundleFillerLength;
            BundleStream.Mask = secrets.BundleByteMask;
            CameraInit();
            ReadBaseSetting();
        }
        catch (BaseSettingException e)
        {
            run.Fail(StepFailure.Banner(e.Message, StartupFaultKind.Settings));
            return;
        }
        catch (Exception e)
        {
            // Anything else the settings step raises still stops start-up where the player can see it.
            EngineLog.Exception(e);
            run.Fail(StepFailure.Banner($"the settings could not be applied: {e.GetType().Name}: {e.Message}", StartupFaultKind.Settings));
            return;
        }
        loadingPage = new LoadingPage(this);
        run.Done();
    }

    /// <summary>Step 4: finds the canvas container, base canvas, event system and user-interface camera.</summary>
    public void InitUIContainer()
    {
        canvasContainer = SceneObject.Find("CanvasContainer");
        canvasContainer?.SurviveSceneLoads();
        baseCanvas = canvasContainer?.FindChild("BaseCanvas");
        eventSystem = SceneObject.Find("EventSystem");
        var uiCameraObject = SceneObject.Find("UICamera");
        uiCamera = uiCameraObject?.GetComponent<Camera>();
        uiCameraObject?.SurviveSceneLoads();
        eventSystem?.SurviveSceneLoads();
        if (canvasContainer == null || baseCanvas == null) EngineLog.Error("the first scene lacks \"CanvasContainer/BaseCanvas\"");
    }

    /// <summary>Step 5: the main camera, then the screen metrics.</summary>
    public void CameraInit()
    {
        mainCamera = root?.GetComponent<Camera>();
        if (mainCamera != null)
        {
            mainCamera.OrthographicSize = 2.0f;
            mainCamera.ClearColor = new Color(0, 0, 0, 1);
            mainCamera.ClearFlags = CameraClearFlags.SolidColor;
            mainCamera.Depth = 1.0f;
        }
        if (root != null) root.Tag = root.Name = "MainCamera";
        CalcScreen();
    }

    /// <summary>Step 6 on: the shell's text table for the build locale.</summary>
    public void InitLocalization() => Startup.RunFrom(StartupStepId.InitLocalization);

    internal void InitLocalizationStep(StepRun run) => Localization.Initialize(Session.Build.Locale, run.Done);

    /// <summary>Step 7 on: binds the alert window and starts the page, whose end event continues the chain.</summary>
    public void InitLoadingPage() => Startup.RunFrom(StartupStepId.InitLoadingPage);

    internal void InitLoadingPageStep(StepRun run)
    {
        AlertWindow.Deal(this);
        loadingPage!.AddEndEvent(run.Done);
        loadingPage.Deal();
    }

    /// <summary>Step 8 on.</summary>
    public void LoadSetting() => Startup.RunFrom(StartupStepId.LoadSetting);

    /// <summary>Step 10 on: the remote settings are in; on to the resource packages.</summary>
    public void OnCompleted() => Startup.RunFrom(StartupStepId.OnCompleted);

    internal void OnCompletedStep(StepRun run)
    {
        EngineLog.Info("GameContext OnCompleted");
        if (Application.Platform == RuntimePlatform.IPhonePlayer && Application.InternetReachability == NetworkReachability.NotReachable)
        {
            run.Fail(StepFailure.AskAgain(T.TI18N("IDS_SHELL_NO_CONNECTION"), TimeSpan.FromMilliseconds(50)));
            return;
        }
        AlertWindow.Hide();
        loadingPage?.Show(T.TI18N("IDS_SHELL_INITIALIZE_ENV"));
        run.Done();
    }

    /// <summary>A dialog without a way out: either button runs <paramref name="askAgain"/> after <paramref name="delay"/>.</summary>
    internal void ShowAskAgainAlert(string message, TimeSpan delay, Action askAgain)
    {
        var alert = AlertWindow;
        // On the frame loop's timer.
        Action retry = () => System.Reactive.Linq.Observable.Timer(delay, Runtime.Current!.Scheduler).Subscribe(_ => askAgain());
        alert.OnSumbitClickEvent = retry;
        alert.OnCancelClickEvent = retry;
        alert.SetTipsTxt(message);
        alert.SetYellowTxt("");
        alert.Show();
    }

    /// <summary>An error dialog: confirm retries (or ends the application without a retry), cancel ends it.</summary>
    public void ShowErrorAlert(string message, Action? retry) => ShowErrorAlert(message, retry, null);

    /// <summary>An error dialog as above whose hint line says <paramref name="hint"/> (the usual hint when null).</summary>
    public void ShowErrorAlert(string message, Action? retry, string? hint)
    {
        var alert = AlertWindow;
        if (hint != null) alert.SetYellowTxt(hint);
        else alert.SetDefaultYellowTxt();
        if (retry != null)
        {
            alert.OnSumbitClickEvent = retry;
            alert.SetSureBtnTitle(T.TI18N("IDS_COMMON_RETRY"));
        }
        else
        {
            alert.OnSumbitClickEvent = Utils.RestartApplication;
            alert.SetSureBtnTitle(T.TI18N("IDS_COMMON_CONFIRM"));
        }
        alert.OnCancelClickEvent = Utils.RestartApplication;
        alert.SetTipsTxt(message);
        alert.Show();
    }

    /// <summary>
    /// A dialog for a release that cannot be trusted: confirm retries; cancel goes on with the installed release
    /// (the hint line and the button say so).
    /// </summary>
    public void ShowRefusalAlert(string message, Action retry, Action playInstalled)
    {
        var alert = AlertWindow;
        alert.SetSureBtnTitle(T.TI18N("IDS_COMMON_RETRY"));
        alert.SetYellowTxt(T.TI18N("IDS_SHELL_HINT_PLAY_INSTALLED"));
        // The cancel button reads as usual again once either button was pressed.
        void Restore() => alert.SetCancelBtnTitle(T.TI18N("IDS_COMMON_CANCEL"));
        alert.SetCancelBtnTitle(T.TI18N("IDS_SHELL_PLAY_INSTALLED"));
        alert.OnSumbitClickEvent = () => { Restore(); retry(); };
        alert.OnCancelClickEvent = () => { Restore(); playInstalled(); };
        alert.SetTipsTxt(message);
        alert.Show();
    }

    /// <summary>Shows the text on the page and in a dialog whose buttons both end the application.</summary>
    public void ShowQuitAlert(string text)
    {
        loadingPage?.Show(text);
        var alert = AlertWindow;
        alert.OnSumbitClickEvent = Utils.RestartApplication;
        // Without a cancel handler cancel ends the application; one left by an earlier dialog (the
        // repair dialog's "only close") must not turn this one into a dialog that can be dismissed.
        alert.OnCancelClickEvent = null;
        alert.SetTipsTxt(text);
        alert.Show();
    }

    // A fault that start-up cannot get past: the log line as it stands, and the banner with the player's text for
    // its kind, the line itself smaller below, and the answer: a retry of the failed step where one is given (the
    // banner goes, and a new fault shows it again), else quit. The window stays open until then.
    internal void StopStartup(string message, StartupFaultKind kind = StartupFaultKind.Game, Action? retry = null)
    {
        StartupFault = message;
        EngineLog.Error(message);
        // A fault of the first steps comes before the text tables are loaded.
        if (Localization.Language == null)
        {
            try { Localization.Initialize(Session.Build.Locale, null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { EngineLog.Warning("the shell texts cannot be loaded for the fault banner: " + e.Message); }
        }
        var text = T.TI18N(kind switch
        {
            StartupFaultKind.Storage => "IDS_SHELL_FAULT_STORAGE",
            StartupFaultKind.Settings => "IDS_SHELL_FAULT_SETTINGS",
            StartupFaultKind.GameData => "IDS_SHELL_FAULT_GAME_DATA",
            _ => "IDS_SHELL_FAULT_GAME",
        });
        if (retry != null)
            StartupFaultBanner.Show(text, message, T.TI18N("IDS_COMMON_RETRY"), () =>
            {
                StartupFault = null;
                retry();
            });
        else StartupFaultBanner.Show(text, message, T.TI18N("IDS_COMMON_QUIT"), Utils.RestartApplication);
    }
}
