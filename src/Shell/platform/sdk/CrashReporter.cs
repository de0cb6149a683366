// The desktop crash-reporting agent. Once its exception handler is on, it writes reports into
// "crash_reports" under the persistent data folder: exceptions of behaviours and callbacks that the
// engine logs, exceptions of tasks nobody observed, exceptions that end the process, and Lua errors
// the Lua layer hands in. One report per distinct crash (its source, exception type and stack frames;
// the message may change from one time to the next): a repeat only counts, and the report is
// rewritten with its count at 2, 4, 8, ... repeats and when the process ends, so a behaviour that
// throws every frame costs a handful of writes, not one per frame. At most MaxReportsPerRun distinct
// crashes are written per run. Each report is written atomically, so a crash while writing leaves no
// half report. The agent never throws at its callers.
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Shell.Foundation.Settings;

namespace Shell.Platform.Sdk;

/// <summary>Writes crash reports to the persistent data folder.</summary>
public static class CrashReporter
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public bool debugMode;
        public string? appId;
        public string userId = "";
        public string channel = "";
        public IDisposable? logSink;
        public bool hooked;
        public int notWritten;
        public TimeProvider? Clock;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Folder under the persistent data folder that holds the reports.</summary>
    public const string FolderName = "crash_reports";

    /// <summary>How many distinct crashes one run writes reports for; later new ones are only logged.</summary>
    public const int MaxReportsPerRun = 20;

    // One written report and how often its crash has happened.
    private sealed class Seen(string path, CrashReport report)
    {
        public string Path { get; } = path;
        public CrashReport Report { get; set; } = report;
        public int WrittenCount { get; set; } = 1;
    }

    // Guards every field below; reports arrive from the main thread, the finalizer thread and dying threads.
    private static readonly object gate = new();
    private static bool debugMode { get => S.debugMode; set => S.debugMode = value; }
    private static string? appId { get => S.appId; set => S.appId = value; }
    private static string userId { get => S.userId; set => S.userId = value; }
    private static string channel { get => S.channel; set => S.channel = value; }
    private static IDisposable? logSink { get => S.logSink; set => S.logSink = value; }
    private static bool hooked { get => S.hooked; set => S.hooked = value; }
    private static int sequence;
    private static readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);
    private static int notWritten { get => S.notWritten; set => S.notWritten = value; }

    // Set while this thread writes a report, so a failure inside the writer cannot report itself.
    [ThreadStatic] private static bool writing;

    /// <summary>The wall clock of the report times; the running engine's unless set.</summary>
    public static TimeProvider? Clock { get => S.Clock; set => S.Clock = value; }

    /// <summary>Where the reports go.</summary>
    public static string ReportFolder => Path.Combine(Folders.PersistentData, FolderName);

    /// <summary>Whether the agent was initialised with an application identifier.</summary>
    public static bool IsInitialised { get { lock (gate) return appId != null; } }

    /// <summary>Whether failures are being reported.</summary>
    public static bool IsHandlerEnabled { get { lock (gate) return hooked; } }

    /// <summary>In debug mode every report is also announced in the log.</summary>
    public static void SetDebugMode(bool on) { lock (gate) debugMode = on; }

    /// <summary>Initialises the agent with the crash-reporting application identifier.</summary>
    public static void Init(string applicationId)
    {
        lock (gate) appId = applicationId ?? "";
    }

    /// <summary>The channel the reports name, e.g. "109/1/0".</summary>
    public static void SetChannel(string value) { lock (gate) channel = value ?? ""; }

    /// <summary>The player the reports name.</summary>
    public static void SetUserId(string value) { lock (gate) userId = value ?? ""; }

    /// <summary>Starts reporting logged exceptions, unobserved task exceptions and process-ending exceptions; a second call does nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (gate)
        {
            if (hooked) return;
            hooked = true;
            logSink = EngineLog.AddSink(OnLogEntry);
            TaskScheduler.UnobservedTaskException += OnUnobservedTask;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        }
    }

    /// <summary>Rewrites every report whose count has grown since it was last written (also done when the process ends).</summary>
    public static void Flush()
    {
        List<(string Path, CrashReport Report)> due;
        lock (gate)
        {
            due = new();
            foreach (var entry in seen.Values)
                if (entry.Report.Count != entry.WrittenCount)
                {
                    entry.WrittenCount = entry.Report.Count;
                    due.Add((entry.Path, entry.Report));
                }
        }
        foreach (var (path, report) in due) Write(path, report);
    }

    /// <summary>Reports a Lua error with its traceback; returns the report's path, or null when nothing was written.</summary>
    public static string? ReportLuaError(string message, string traceback) =>
        Report(CrashReport.FromLua, message ?? "", traceback ?? "");

    /// <summary>Unhooks everything and forgets the settings (for tests).</summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            logSink?.Dispose();
            logSink = null;
            if (hooked)
            {
                TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            }
            hooked = false;
            seen.Clear();
            notWritten = 0;
            sequence = 0;
            debugMode = false;
            appId = null;
            userId = "";
            channel = "";
            Clock = null;
        }
    }

    private static void OnLogEntry(LogEntry entry)
    {
        if (entry.Level != LogLevel.Exception) return;
        Report(CrashReport.FromMainThread, FirstLine(entry.Message), entry.Message);
    }

    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var inner = e.Exception.Flatten();
        var first = inner.InnerExceptions.Count == 1 ? inner.InnerExceptions[0] : inner;
        Report(CrashReport.FromTask, first.GetType().FullName + ": " + first.Message, inner.ToString());
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var text = e.ExceptionObject?.ToString() ?? "unknown failure";
        var message = e.ExceptionObject is Exception ex ? ex.GetType().FullName + ": " + ex.Message : FirstLine(text);
        Report(CrashReport.FromProcess, message, text);
    }

    private static void OnProcessExit(object? sender, EventArgs e) => Flush();

    /// <summary>
    /// Reports one failure: a new crash is written now, a repeat of one already reported only raises its count.
    /// Returns the report's path, or null when the handler is off, the run's limit is reached or the write failed.
    /// </summary>
    internal static string? Report(string source, string message, string stack)
    {
        if (writing) return null;
        string path;
        CrashReport report;
        bool announce;
        var limitReached = false;
        lock (gate)
        {
            if (!hooked) return null;
            var now = (Clock ?? Runtime.Current?.Clock ?? TimeProvider.System).UtcNow();
            var key = KeyOf(source, message, stack);
            if (seen.TryGetValue(key, out var earlier))
            {
                var count = earlier.Report.Count == int.MaxValue ? int.MaxValue : earlier.Report.Count + 1;
                earlier.Report = earlier.Report with { Count = count, LastTimeUtc = now };
                // Rewritten at powers of two only: the count on disk is never more than half behind.
                if ((count & (count - 1)) != 0) return earlier.Path;
                earlier.WrittenCount = count;
                (path, report, announce) = (earlier.Path, earlier.Report, false);
            }
            else if (seen.Count >= MaxReportsPerRun)
            {
                limitReached = notWritten++ == 0;
                (path, report, announce) = ("", null!, false);
            }
            else
            {
                report = new CrashReport(now, source, appId ?? "", Application.Version, CSVersion.Version, channel, userId, message, stack);
                var name = string.Format(CultureInfo.InvariantCulture, "crash-{0:yyyyMMdd-HHmmss-fff}-{1}-{2:D4}.json",
                    now, Environment.ProcessId, ++sequence);
                path = Path.Combine(ReportFolder, name);
                seen[key] = new Seen(path, report);
                announce = debugMode;
            }
        }
        if (path.Length == 0)
        {
            // Said once per run, outside the lock like every other line the agent logs.
            if (limitReached)
                WithoutReporting(() => EngineLog.Error($"crash reports: {MaxReportsPerRun} distinct crashes are reported already; later new ones this run are only logged"));
            return null;
        }
        if (!Write(path, report)) return null;
        if (announce) WithoutReporting(() => EngineLog.Info($"crash report written: {path}"));
        return path;
    }

    private static bool Write(string path, CrashReport report)
    {
        var done = false;
        WithoutReporting(() =>
        {
            try
            {
                AtomicFile.WriteAllText(path, report.ToJson());
                done = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"crash report could not be written to {path}: {e.Message}");
            }
        });
        return done;
    }

    // A failure inside the agent's own writing or logging must not report itself.
    private static void WithoutReporting(Action action)
    {
        var outer = writing;
        writing = true;
        try { action(); }
        finally { writing = outer; }
    }

    // The same crash: same source, same exception type, same frames. Messages are left out, since they often
    // carry changing values (a frame number, an id); a Lua traceback counts as its frames.
    private static string KeyOf(string source, string message, string stack)
    {
        var colon = message.IndexOf(": ", StringComparison.Ordinal);
        var type = source == CrashReport.FromLua || colon < 0 ? "" : message[..colon];
        var frames = new System.Text.StringBuilder();
        var managed = false;
        foreach (var raw in stack.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("at ", StringComparison.Ordinal)) { managed = true; frames.Append(line).Append('\n'); }
            else if (line.StartsWith("--->", StringComparison.Ordinal))
            {
                // An inner exception: its type counts, its message does not.
                var end = line.IndexOf(": ", StringComparison.Ordinal);
                frames.Append(end < 0 ? line : line[..end]).Append('\n');
            }
        }
        return source + "\n" + type + "\n" + (managed ? frames.ToString() : stack);
    }


    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
