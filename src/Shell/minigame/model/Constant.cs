// Fixed paths of the mini-game.
namespace MergeTwo;

/// <summary>Fixed paths of the mini-game.</summary>
public static class Constant
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public string? persistentDataPath;
        public string DataPath = DefaultDataPath;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static string? persistentDataPath { get => S.persistentDataPath; set => S.persistentDataPath = value; }

    /// <summary>The persistent data folder the save lives in: the engine's, unless set (tests set their own).</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ?? Engine.Platform.Folders.PersistentData;
        set => persistentDataPath = value;
    }

    /// <summary>The project's data folder that the editor export of a starting board writes under.</summary>
    public static string DataPath { get => S.DataPath; set => S.DataPath = value; }

    private static string DefaultDataPath => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The save file: the persistent data folder followed by "/save.dat".</summary>
    public static string SavePath => PersistentDataPath + "/save.dat";
}
