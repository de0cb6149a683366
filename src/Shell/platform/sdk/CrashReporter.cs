// The desktop crash-reporting agent. Once its exception handler is on, it writes one report per
// failure into "crash_reports" under the persistent data folder: exceptions of behaviours and
// callbacks that the engine logs, exceptions of tasks nobody observed, exceptions that end the
// process, and Lua errors the Lua layer hands in. Each report is written atomically, so a crash
// while writing leaves no half report. The agent never throws at its callers.
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Shell.Startup;

namespace Game.Logic;

/// <summary>Writes crash reports to the persistent data folder.</summary>
public static class CrashReporter
{
    /// <summary>Folder under the persistent data folder that holds the reports.</summary>
    public const string FolderName = "crash_reports";

    // Guards every field below; reports arrive from the main thread, the finalizer thread and dying threads.
    private static readonly object gate = new();
    private static bool debugMode;
    private static string? appId;
    private static string userId = "";
    private static string channel = "";
    private static IDisposable? logSink;
    private static bool hooked;
    private static int sequence;

    // Set while this thread writes a report, so a failure inside the writer cannot report itself.
    [ThreadStatic] private static bool writing;

    /// <summary>The wall clock of the report times; the running engine's unless set.</summary>
    public static TimeProvider? Clock { get; set; }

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
        }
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
            }
            hooked = false;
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

    /// <summary>Writes one report now; returns its path, or null when the handler is off or the write failed.</summary>
    internal static string? Report(string source, string message, string stack)
    {
        if (writing) return null;
        CrashReport report;
        string path;
        bool announce;
        lock (gate)
        {
            if (!hooked) return null;
            var now = (Clock ?? Runtime.Current?.Clock ?? TimeProvider.System).UtcNow();
            report = new CrashReport(now, source, appId ?? "", Application.Version, CSVersion.Version, channel, userId, message, stack);
            var name = string.Format(CultureInfo.InvariantCulture, "crash-{0:yyyyMMdd-HHmmss-fff}-{1}-{2:D4}.json",
                now, Environment.ProcessId, ++sequence);
            path = Path.Combine(ReportFolder, name);
            announce = debugMode;
        }
        writing = true;
        try
        {
            AtomicFile.WriteAllText(path, report.ToJson());
            if (announce) EngineLog.Info($"crash report written: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"crash report could not be written to {path}: {e.Message}");
            return null;
        }
        finally { writing = false; }
    }


    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
