// The levelled, tagged shell log as the start-up code uses it: "[TAG]message\r\n[/TAG]", errors as
// error lines and warnings as warning lines, everything else as information lines. It writes to the
// engine's plain log; once the shell's own levelled logger is in, these calls forward to it.
using Engine.Platform;

namespace Shell.Startup;

/// <summary>The shell's levelled log, as seen from start-up code.</summary>
internal static class StartupLog
{
    /// <summary>A debug line.</summary>
    public static void Debug(string message) => Write(LogLevel.Info, "DEBUG", message);

    /// <summary>An information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, "INFO", message);

    /// <summary>A warning line.</summary>
    public static void Warn(string message) => Write(LogLevel.Warning, "WARN", message);

    /// <summary>An error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, "ERROR", message);

    private static void Write(LogLevel level, string tag, string message) =>
        EngineLog.Write(level, $"[{tag}]{message}\r\n[/{tag}]");
}
