// Editor runs (--editor): the game's Lua scripts are read from their source folders under a content
// folder (lua/ for the game scripts, data/lua/ for the data scripts) instead of the script blobs, the
// start-up walk requires every data script, and a changed file is reloaded into the running state.
// Hot-update assemblies still come from the data package.
namespace Shell.Scripting;

/// <summary>Where an editor run reads the game's scripts from.</summary>
public static class EditorScripts
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public string? ContentRoot;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The content folder of an editor run; null in a normal run.</summary>
    public static string? ContentRoot { get => S.ContentRoot; set => S.ContentRoot = value; }

    /// <summary>Whether this run is an editor run.</summary>
    public static bool Enabled => ContentRoot != null;

    /// <summary>The game scripts' source folder, ending in "/".</summary>
    public static string LuaRoot => Path.Combine(ContentRoot ?? ".", "lua").Replace('\\', '/') + "/";

    /// <summary>The data scripts' source folder, ending in "data/lua/" (the start-up walk requires what is under it as data).</summary>
    public static string DataLuaRoot => Path.Combine(ContentRoot ?? ".", "data", "lua").Replace('\\', '/') + "/";

    /// <summary>The nearest folder named "content" holding a "lua" folder, at or above <paramref name="start"/>; null when there is none.</summary>
    public static string? FindContent(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "lua"))) return candidate;
        }
        return null;
    }
}
