// The shell's levelled, tagged logger. A line is the tag in square brackets, the message, CR LF and the
// closing tag; it goes to the engine's plain log on the channel of its severity (error, warning or
// information). Severities below the threshold are dropped before any text is built.
using Engine.Platform;

namespace Game.Logic;

/// <summary>Levelled logger with tagged lines.</summary>
public static class Log
{
    /// <summary>Severity of debugging lines.</summary>
    public const int DEBUG = 1;
    /// <summary>Severity of warnings; it lies below information on purpose, so a threshold of INFO hides warnings.</summary>
    public const int WARN = 2;
    /// <summary>Severity of information lines.</summary>
    public const int INFO = 3;
    /// <summary>Severity of errors.</summary>
    public const int ERROR = 4;
    /// <summary>Threshold that silences every line.</summary>
    public const int CLOSE = 5;

    /// <summary>The threshold: a line is written when its severity is at least this value.</summary>
    public static int level = DEBUG;

    /// <summary>Kept for callers that set it; the output route does not depend on it.</summary>
    public static bool printWay;

    /// <summary>Sets the threshold.</summary>
    public static void SetLev(int lev) => level = lev;

    /// <summary>Writes a debugging line tagged "DEBUG".</summary>
    public static void Debug(string log)
    {
        if (DEBUG < level) return;
        Format(DEBUG, "DEBUG", log);
    }

    /// <summary>Writes an information line tagged "INFO".</summary>
    public static void Info(string log)
    {
        if (INFO < level) return;
        Format(INFO, "INFO", log);
    }

    /// <summary>Writes a warning tagged "WARN".</summary>
    public static void Warn(string log)
    {
        if (WARN < level) return;
        Format(WARN, "WARN", log);
    }

    /// <summary>Writes an error tagged "ERROR".</summary>
    public static void Error(string log)
    {
        if (ERROR < level) return;
        Format(ERROR, "ERROR", log);
    }

    /// <summary>Writes one tagged line on the channel of <paramref name="level"/>, whatever the threshold.</summary>
    public static void Format(int level, string tag, string log)
    {
        var line = string.Format("[{0}]", tag) + log + string.Format("\r\n[/{0}]", tag);
        switch (level)
        {
            case ERROR: EngineLog.Error(line); break;
            case WARN: EngineLog.Warning(line); break;
            default: EngineLog.Info(line); break;
        }
    }
}
