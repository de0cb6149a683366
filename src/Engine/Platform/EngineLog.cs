// The engine's plain log: info, warning, error and exception lines to the console, a rolling log file
// (see RollingLogFile; the game opens one under the persistent data folder at start) and any number of
// sinks (tests attach a capture sink). Thread-safe. Writing never throws at the caller: a log file that
// fails is closed with one line to the console and the game goes on.
namespace Engine.Platform;

/// <summary>How much a line matters; debug lines go to the file and the sinks, never to the console.</summary>
public enum LogLevel { Info, Warning, Error, Exception, Debug }

/// <summary>One line of the engine's plain log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine's plain log.</summary>
public static class EngineLog
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public RollingLogFile? file;
        public bool ToConsole = true;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    // Guards `sinks` and the file writer.
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static RollingLogFile? file { get => S.file; set => S.file = value; }

    /// <summary>The name of the log file inside <see cref="FolderName"/>.</summary>
    public const string FileName = "player.log";

    /// <summary>The folder under the persistent data folder that holds the log files.</summary>
    public const string FolderName = "logs";

    /// <summary>Size limit of each log file (2 MB).</summary>
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    /// <summary>How many log files are kept: the current one and three older ones.</summary>
    public const int DefaultKeepFiles = 4;

    /// <summary>Where <see cref="OpenPersistentFile"/> writes: "logs/player.log" under the persistent data folder.</summary>
    public static string PersistentFilePath => Path.Combine(Folders.PersistentData, FolderName, FileName);

    /// <summary>The log file being written, or null.</summary>
    public static string? FilePath
    {
        get { lock (gate) return file?.Path; }
    }

    /// <summary>Whether lines also go to standard output (on by default).</summary>
    public static bool ToConsole { get => S.ToConsole; set => S.ToConsole = value; }

    /// <summary>A line for whoever reads the log file (details of the machine and the libraries), kept off the console.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>Adds a sink that receives every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
        return new Removal(() => { lock (gate) sinks.Remove(sink); });
    }

    /// <summary>
    /// Starts writing lines to a fresh rolling log file at <paramref name="path"/> (an earlier file there becomes its
    /// first older file; any log file open before is closed). Throws when the file cannot be created.
    /// </summary>
    public static void OpenFile(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles, TimeProvider? clock = null)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            file = new RollingLogFile(path, maxBytes, keepFiles, clock ?? TimeProvider.System);
        }
    }

    /// <summary>
    /// Opens the game's log file at <see cref="PersistentFilePath"/>; when that fails, says so on the console and
    /// returns false (the game runs on with console logging only).
    /// </summary>
    public static bool OpenPersistentFile(TimeProvider? clock = null)
    {
        var path = PersistentFilePath;
        try
        {
            OpenFile(path, clock: clock);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] the log file {path} cannot be written ({e.Message}); logging to the console only");
            return false;
        }
    }

    /// <summary>Stops writing the log file.</summary>
    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    /// <summary>Drops every sink and the log file and writes to the console again, as a fresh process does (for tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            sinks.Clear();
            file?.Dispose();
            file = null;
        }
        ToConsole = true;
    }

    /// <summary>
    /// Writes a line of a category (the game's levelled lines: "DEBUG", "INFO", "WARN", "ERROR", or a
    /// subsystem's own tag) as "[CATEGORY]message", a line break and "[/CATEGORY]", on the channel of
    /// <paramref name="level"/>.
    /// </summary>
    public static void Write(LogLevel level, string category, string message) =>
        Write(level, "[" + category + "]" + message + "\r\n[/" + category + "]");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            targets = sinks.ToArray();
            WriteFile(entry);
        }
        if (ToConsole && level != LogLevel.Debug)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(Format(entry));
            else Console.Error.WriteLine(Format(entry));
        }
        foreach (var sink in targets) sink(entry);
    }

    // Caller holds `gate`.
    private static void WriteFile(LogEntry entry)
    {
        if (file is null) return;
        try { file.Write(entry); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = file.Path;
            try { file.Dispose(); }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException) { }
            file = null;
            Console.Error.WriteLine($"[warning] the log file {path} failed ({e.Message}); logging to the console only");
        }
    }

    private static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Info => e.Message,
        LogLevel.Warning => "[warning] " + e.Message,
        LogLevel.Error => "[error] " + e.Message,
        _ => "[exception] " + e.Message,
    };

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? pending = remove;
        public void Dispose() => Interlocked.Exchange(ref pending, null)?.Invoke();
    }
}

/// <summary>Collects log lines for assertions in tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();
    private readonly IDisposable subscription;

    public LogCapture() => subscription = EngineLog.AddSink(e => { lock (gate) entries.Add(e); });

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Dispose() => subscription.Dispose();
}
