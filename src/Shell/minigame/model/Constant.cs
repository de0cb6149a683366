// Fixed paths of the mini-game.
namespace MergeTwo;

/// <summary>Fixed paths of the mini-game.</summary>
public static class Constant
{
    private static string? persistentDataPath;

    /// <summary>The persistent data folder the save lives in: the engine's, unless set (tests set their own).</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ?? Engine.Platform.Folders.PersistentData;
        set => persistentDataPath = value;
    }

    /// <summary>The project's data folder that the editor export of a starting board writes under.</summary>
    public static string DataPath { get; set; } = DefaultDataPath;

    private static string DefaultDataPath => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Back to the engine's persistent data folder and the default data folder (for tests).</summary>
    internal static void Reset()
    {
        persistentDataPath = null;
        DataPath = DefaultDataPath;
    }

    /// <summary>The save file: the persistent data folder followed by "/save.dat".</summary>
    public static string SavePath => PersistentDataPath + "/save.dat";
}
