// The bridge's own log switch: lines go to the engine log only after the SDK's logging was turned on.
using System.Globalization;
using Engine.Platform;

namespace VR;

/// <summary>Log functions of the SDK bridge, silent until <see cref="ShowLog"/>.</summary>
public static class Utils
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public bool _IsLog;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Whether the bridge writes its log lines.</summary>
    public static bool _IsLog { get => S._IsLog; set => S._IsLog = value; }

    /// <summary>Turns the bridge's log lines on.</summary>
    public static void ShowLog() => _IsLog = true;

    /// <summary>Writes an information line.</summary>
    public static void Log(string msg) { if (_IsLog) EngineLog.Info(msg); }

    /// <summary>Writes an information line from a format text.</summary>
    public static void LogFat(string format, params object?[] args) { if (_IsLog) EngineLog.Info(Format(format, args)); }

    /// <summary>Writes a warning.</summary>
    public static void Warring(string msg) { if (_IsLog) EngineLog.Warning(msg); }

    /// <summary>Writes a warning from a format text.</summary>
    public static void WarringFat(string format, params object?[] args) { if (_IsLog) EngineLog.Warning(Format(format, args)); }

    /// <summary>Writes an error.</summary>
    public static void Error(string msg) { if (_IsLog) EngineLog.Error(msg); }

    /// <summary>Writes an error from a format text.</summary>
    public static void ErrorFat(string format, params object?[] args) { if (_IsLog) EngineLog.Error(Format(format, args)); }

    // A log call never throws: a format text that does not fit is written as it stands.
    private static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
