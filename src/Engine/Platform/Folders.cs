// The folders the game reads and writes: the persistent data folder (downloads, caches, saves, stored
// settings), the streaming assets shipped beside the executable, and a temporary folder. Each can be
// pointed elsewhere (tests use throw-away folders); Reset returns to the defaults.
namespace Engine.Platform;

/// <summary>The game's well-known folders.</summary>
public static class Folders
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public string? persistentData;
        public string? streamingAssets;
        public string? temporaryCache;
        public string? applicationFolderName;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    private static string? persistentData { get => S.persistentData; set => S.persistentData = value; }
    private static string? streamingAssets { get => S.streamingAssets; set => S.streamingAssets = value; }
    private static string? temporaryCache { get => S.temporaryCache; set => S.temporaryCache = value; }
    private static string? applicationFolderName { get => S.applicationFolderName; set => S.applicationFolderName = value; }

    /// <summary>The folder name that keeps this game's files apart from others'; defaults to the application identifier.</summary>
    public static string ApplicationFolderName
    {
        get => applicationFolderName ?? SafeFolderName(Application.Identifier);
        set => applicationFolderName = IsPlainName(value) ? value
            : throw new ArgumentException($"Application folder name '{value}' must be a plain folder name", nameof(value));
    }

    /// <summary>
    /// The persistent data folder: by default the XDG data home (<c>$XDG_DATA_HOME</c> or
    /// <c>~/.local/share</c>) on Linux, the local application data folder elsewhere, plus the application folder name.
    /// </summary>
    public static string PersistentData
    {
        get => persistentData ?? DefaultPersistentData(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ApplicationFolderName);
        set => persistentData = Path.GetFullPath(value);
    }

    /// <summary>The streaming assets shipped with the game: a "StreamingAssets" folder beside the executable.</summary>
    public static string StreamingAssets
    {
        get => streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => streamingAssets = Path.GetFullPath(value);
    }

    /// <summary>A folder for files that may vanish between runs.</summary>
    public static string TemporaryCache
    {
        get => temporaryCache ?? Path.Combine(Path.GetTempPath(), ApplicationFolderName);
        set => temporaryCache = Path.GetFullPath(value);
    }

    /// <summary>Forgets every override.</summary>
    public static void Reset()
    {
        persistentData = null;
        streamingAssets = null;
        temporaryCache = null;
        applicationFolderName = null;
    }

    /// <summary>The default persistent folder for the given XDG data home and home folder.</summary>
    public static string DefaultPersistentData(string? xdgDataHome, string home, string applicationFolder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationFolder);
        // The XDG rules say a relative data home is invalid and must be ignored.
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, applicationFolder);
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    // The identifier is free text; never let it climb out of the data home.
    private static string SafeFolderName(string identifier)
    {
        if (IsPlainName(identifier)) return identifier;
        var cleaned = new string(identifier.Select(c => c is '/' or '\\' or '\0' || Path.GetInvalidFileNameChars().Contains(c) ? '_' : c).ToArray()).Trim('.');
        return string.IsNullOrWhiteSpace(cleaned) ? "game" : cleaned;
    }
}
