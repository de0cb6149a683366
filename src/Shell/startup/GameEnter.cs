// The entry behaviour on the main camera object of the first scene. Its creation applies the
// engine settings of the game; once the scene is built, the program hands it to the context
// (StartupChain.Start), which runs the start-up chain.
using Engine.Core;
using Engine.Platform;
using Engine.World;
using Formats.Settings;
using Shell.Foundation.Settings;

namespace Shell.Startup;

/// <summary>Starts the shell when the first scene is built.</summary>
public sealed class GameEnter : Behaviour
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public bool isInitialized;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    public bool useLocalRes;
    public bool useLuaAB;
    public bool simulateWeb;
    public GameContext? context;
    public static bool isInitialized { get => S.isInitialized; set => S.isInitialized = value; }

    protected override void OnCreate()
    {
        Game.Logic.Utils.SetScaleMode(false, 1.0f);
        var camera = SceneObject.GetComponent<Camera>();
        if (camera != null)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.ClearColor = Color.Black;
        }
        SceneObject.SurviveSceneLoads();
        Application.SleepTimeout = ScreenSleep.Never;
        Application.AllowedOrientations = ScreenOrientations.Landscape;
        Application.VSyncCount = 0;
        // 60 frames a second unless the settings ask for another rate.
        Application.TargetFrameRate = TargetFrameRate();
    }

    private static int TargetFrameRate()
    {
        try { return FrameRateSetting.Current; }
        catch (BaseSettingException e)
        {
            // A fault of the settings as a whole (the file, a secret) stops start-up in its settings step,
            // which says so; only a bad rate of its own is reported here.
            if (e.Key == FrameRateSetting.Key) EngineLog.Error(e.Message);
            return FrameRateSetting.Default;
        }
    }

    /// <summary>Takes the context and starts it; afterwards makes the text-input host object.</summary>
    public void InitGameContext() => InitGameContext(GameContext.GetInstance());

    /// <summary>Takes <paramref name="ctx"/> and starts it; afterwards makes the text-input host object.</summary>
    internal void InitGameContext(GameContext ctx)
    {
        EngineLog.Info("InitGameContext");
        context = ctx;
        context.Activate(this);
        // The native text-input plugin of phones has no desktop counterpart: the window's keyboard
        // reaches text fields directly, so the host object carries no behaviour here.
        new SceneObject("MobileInputPlugins");
    }

    /// <summary>Tells the Lua game that the application quits.</summary>
    protected override void OnApplicationQuit() => context?.TellLuaOfQuit();

    /// <summary>Does exactly what <see cref="InitGameContext"/> does.</summary>
    public void InitAllPlatform() => InitGameContext();
}
