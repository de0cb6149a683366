// Creates the mini-game's services once per process: it initialises the Config, loads the State and
// creates the EventBus, registers all three, and completes a room whose last piece was bought but
// whose completion was never saved. Later installers (the mini-game scenes are loaded many times)
// remove themselves.
using Engine.Core;
using Engine.Platform;

namespace MergeTwo;

/// <summary>The scene behaviour that installs the mini-game's services, once per process.</summary>
public sealed class Installer : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Installer? Instance;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The first installer; it lives until the process ends.</summary>
    public static Installer? Instance { get => S.Instance; private set => S.Instance = value; }

    /// <summary>The configuration to install; when unset, the one the mini-game's package holds under <see cref="ConfigName"/>.</summary>
    public Config? Config;

    /// <summary>The configuration's asset name in the mini-game package (scene documents name it).</summary>
    public string? ConfigName;

    protected override void OnCreate()
    {
        SceneObject.SurviveSceneLoads();
        if (Instance is not null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (Config is null && ConfigName is not null) Config = Runtime.Scripts.MergeTwoGameCtrl.LoadConfig(ConfigName);
        if (Config is null)
        {
            EngineLog.Error($"MergeTwo: the Installer on '{SceneObject.Name}' has no Config; the mini-game is not installed");
            return;
        }
        Instance = this;
        // The rules read "now" from the engine's wall clock, so a stepped clock steps recharges too.
        Logic.Clock = SceneObject.Runtime.Clock;
        Config.Init();
        registry.Register(Config);
        var state = FileManager.GetState();
        registry.Register(state);
        registry.Register(new EventBus());
        RoomCompletion.TryComplete(state, Config);
    }

    /// <summary>Forgets the installer; tests start each case as a new process would.</summary>
    internal static void Reset() => Instance = null;
}
