// Loading and saving of the mini-game state ("save.dat") and the editor export of a starting board.
// A save that cannot be read, or holds values out of range, is logged, kept beside the save as
// "save.dat.bad" and replaced by a new player's state, so one broken file never stops the game from opening.
using Engine.Platform;

namespace MergeTwo;

/// <summary>Loads and saves the mini-game state.</summary>
public static class FileManager
{
    /// <summary>The largest save file read; a real one is a few kilobytes, so anything this big is not a save.</summary>
    public const long MaxSaveBytes = 4 * 1024 * 1024;

    /// <summary>How many numbered alternate names the starting-board export tries.</summary>
    public const int MaxExportAlternates = 1000;

    /// <summary>The state to play with: the save file when there is a readable one, else a new player's state.</summary>
    public static State GetState() => GetState(Shell.ShellServices.MiniGame.GetInstance<Config>(), Constant.SavePath);

    /// <summary>The state saved at <paramref name="path"/>, or a copy of the configuration's initial state.</summary>
    public static State GetState(Config? config, string path)
    {
        if (AtomicFile.Exists(path))
        {
            try
            {
                var saved = StateJson.Read(ReadBounded(path));
                if (config != null) StateJson.CheckAgainst(saved, config);
                return saved;
            }
            catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"MergeTwo save {path} cannot be read ({e.Message}); it is kept as {path}.bad and the game starts anew");
                MoveAside(path);
            }
        }
        if (config is null)
        {
            EngineLog.Error("MergeTwo: no Config is registered; the game starts on an empty board");
            return new State { ListField = State.EmptyField() };
        }
        return NewPlayer(config);
    }

    /// <summary>A new player's state: the configuration's initial state on its starting board, as a copy.</summary>
    public static State NewPlayer(Config config)
    {
        config.InitialState.ListField = GetFieldFromSO(config);
        // A copy through the save format, so play never changes the configuration's own object.
        return StateJson.ReadUnchecked(StateJson.Write(config.InitialState));
    }

    /// <summary>Saves the registered state to the save path.</summary>
    public static bool SaveState()
    {
        var state = Shell.ShellServices.MiniGame.GetInstance<State>();
        if (state is null)
        {
            EngineLog.Error("MergeTwo: no State is registered; nothing is saved");
            return false;
        }
        return SaveState(state, Constant.SavePath);
    }

    /// <summary>Writes <paramref name="state"/> to <paramref name="path"/>, replacing the file; false (logged) on failure.</summary>
    public static bool SaveState(State state, string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, StateJson.Write(state));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"MergeTwo save {path} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The starting board of the configuration; an empty board (logged) when its text is missing or bad.</summary>
    public static List<IconList> GetFieldFromSO(Config config)
    {
        if (string.IsNullOrEmpty(config.InitialStateFile)) return State.EmptyField();
        try
        {
            return StateJson.ReadFieldText(config.InitialStateFile);
        }
        catch (SaveFormatException e)
        {
            EngineLog.Error($"MergeTwo starting board cannot be read ({e.Message}); the board starts empty");
            return State.EmptyField();
        }
    }

    /// <summary>Editor tool: writes the board of <paramref name="state"/> as a starting-board text under the data folder
    /// without replacing an earlier export; returns the file written, or null.</summary>
    public static string? SaveFieldToResources(State state)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(StateJson.WriteFieldText(state.ListField));
        var target = Constant.DataPath + "/MergeTwo/SO/initial-field.txt";
        for (var index = 0; File.Exists(target); index++)
        {
            if (index >= MaxExportAlternates)
            {
                EngineLog.Error($"MergeTwo: {MaxExportAlternates} starting-board exports exist already; nothing is written");
                return null;
            }
            target = string.Format("{0}/MergeTwo/SO/initial-field_{1}.txt", Constant.DataPath, index);
        }
        try
        {
            AtomicFile.WriteAllBytes(target, text);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"MergeTwo starting board {target} cannot be written: {e.Message}");
            return null;
        }
    }

    // Checks the size before reading, so an oversized file is never held in memory.
    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxSaveBytes)
            throw new SaveFormatException($"the file is {stream.Length} bytes, more than the {MaxSaveBytes} a save may have");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void MoveAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"MergeTwo save {path} cannot be moved aside: {e.Message}");
        }
    }
}
