// The engine's plain log: info, warning, error and exception lines to the console, a log file
// and any number of sinks (tests attach a capture sink). Thread-safe.
namespace Engine.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One line of the engine's plain log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine's plain log.</summary>
public static class EngineLog
{
    // Guards `sinks` and the file writer.
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static StreamWriter? file;

    /// <summary>Whether lines also go to standard output (on by default).</summary>
    public static bool ToConsole { get; set; } = true;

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

    /// <summary>Starts appending lines to a log file (replacing any earlier one).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            targets = sinks.ToArray();
            file?.WriteLine(Format(entry));
        }
        if (ToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(Format(entry));
            else Console.Error.WriteLine(Format(entry));
        }
        foreach (var sink in targets) sink(entry);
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
