// The game's levelled logger, kept under the name the game's scripts call: each line goes to the
// engine's log as a line of its category ("[INFO]message", a line break and "[/INFO]") on the channel
// of its severity (error, warning or information). Severities below the threshold are dropped before
// any text is built; the threshold belongs to the run.
using Engine.Platform;

namespace Game.Logic;

/// <summary>Levelled logger with tagged lines, over the engine's log.</summary>
public static class Log
{
    /// <summary>Severity of debugging lines.</summary>
    public const int DEBUG = 1;
    /// <summary>Severity of information lines.</summary>
    public const int INFO = 2;
    /// <summary>Severity of warnings: above information, so a threshold of INFO keeps them.</summary>
    public const int WARN = 3;
    /// <summary>Severity of errors.</summary>
    public const int ERROR = 4;
    /// <summary>Threshold that silences every line.</summary>
    public const int CLOSE = 5;

    // The threshold and the old output switch, one per run (held by the run's services).
    private sealed class RunState
    {
        public int level = DEBUG;
        public bool printWay;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The threshold: a line is written when its severity is at least this value.</summary>
    public static int level { get => S.level; set => S.level = value; }

    /// <summary>Kept for callers that set it; the output route does not depend on it.</summary>
    public static bool printWay { get => S.printWay; set => S.printWay = value; }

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

    /// <summary>Writes one line of category <paramref name="tag"/> on the channel of <paramref name="level"/>, whatever the threshold.</summary>
    public static void Format(int level, string tag, string log) =>
        EngineLog.Write(level switch { ERROR => LogLevel.Error, WARN => LogLevel.Warning, _ => LogLevel.Info }, tag, log);
}
