// The log, file and application functions the shell calls instead of the engine directly, so that a
// web build can swap this one layer. This is the desktop and phone behaviour: engine log, local files
// (written atomically), the engine's quit.
using System.Globalization;
using Engine.Platform;
using Shell.Platform;

namespace Game.Logic;

/// <summary>Swappable log, file and application layer.</summary>
public static class WebGLUtils
{
    /// <summary>Writes an information line.</summary>
    public static void Log(string msg) => EngineLog.Info(msg);

    /// <summary>Writes an information line (colour markup is a web console feature; here the text is plain).</summary>
    public static void LogColor(string msg) => EngineLog.Info(msg);

    /// <summary>Writes an information line from a format text with numbered placeholders.</summary>
    public static void LogFormat(string msg, params object?[] args) => EngineLog.Info(FormatOrRaw(msg, args));

    /// <summary>Writes an information line from a format text with numbered placeholders.</summary>
    public static void LogColorFormat(string msg, params object?[] args) => EngineLog.Info(FormatOrRaw(msg, args));

    /// <summary>Writes an error line.</summary>
    public static void LogError(string msg) => EngineLog.Error(msg);

    /// <summary>Writes an error line from a format text with numbered placeholders.</summary>
    public static void LogErrorFormat(string msg, params object?[] args) => EngineLog.Error(FormatOrRaw(msg, args));

    // A log call must never throw: a broken format text is logged as it stands, with its arguments.
    private static string FormatOrRaw(string msg, object?[]? args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, msg, args ?? []); }
        catch (FormatException)
        {
            return $"{msg} (format text does not fit its arguments: {string.Join(", ", (args ?? []).Select(a => a?.ToString() ?? "null"))})";
        }
    }

    /// <summary>Opens an http or https address with the system's handler; other addresses are refused and logged.</summary>
    public static void OpenUrl(string path) => UrlOpener.Open(path);

    /// <summary>Quits the application.</summary>
    public static void ExitApplication() => Application.Quit();

    /// <summary>Quits the application (there is no restart in the same process).</summary>
    public static void RestartApplication() => Application.Quit();

    /// <summary>Does nothing outside web builds.</summary>
    public static void CaptureAllKeyboardInput(bool flag) { }

    /// <summary>Whether the file exists.</summary>
    public static bool IsFileExist(string path) => File.Exists(path);

    /// <summary>Writes the text, creating the parent folder when missing.</summary>
    public static void WriteFile(string path, string content) => AtomicFile.WriteAllText(path, content);

    /// <summary>The whole file as text.</summary>
    public static string ReadFileSync(string path) => AtomicFile.ReadAllText(path);

    /// <summary>The whole file as bytes.</summary>
    public static byte[] ReadByteSync(string path) => AtomicFile.ReadAllBytes(path);

    /// <summary>Reads the text and passes it to <paramref name="successCallback"/>; any failure goes to <paramref name="failCallback"/> as its message. Never throws.</summary>
    public static void ReadFileAsync(string path, Action<string>? successCallback, Action<string>? failCallback)
    {
        try
        {
            var text = AtomicFile.ReadAllText(path);
            successCallback?.Invoke(text);
        }
        catch (Exception e)
        {
            try { failCallback?.Invoke(e.Message); }
            catch (Exception inner) { EngineLog.Error($"Failure callback for reading {path} threw: {inner}"); }
        }
    }
}
