// Fixed paths of the mini-game.
namespace MergeTwo;

/// <summary>Fixed paths of the mini-game.</summary>
public static class Constant
{
    /// <summary>The persistent data folder the save lives in; set once at start.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "persistent");

    /// <summary>The project's data folder that the editor export of a starting board writes under.</summary>
    public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The save file: the persistent data folder followed by "/save.dat".</summary>
    public static string SavePath => PersistentDataPath + "/save.dat";
}
