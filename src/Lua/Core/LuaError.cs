// The one exception type of the runtime layer: a Lua error raised by a chunk, a call or a module,
// with the message as Lua gave it, the Lua stack where it was raised, and the chunk and line the
// message names. Syntax errors and errors of loading carry no traceback.
using System.Text.RegularExpressions;

namespace Lua.Core;

/// <summary>What went wrong in a Lua call.</summary>
public enum LuaErrorKind
{
    /// <summary>The chunk did not compile (or a binary chunk was refused).</summary>
    Syntax,
    /// <summary>The code raised an error while it ran.</summary>
    Runtime,
    /// <summary>The error handler itself failed.</summary>
    Fatal,
    /// <summary>The code ran past a limit of the state: its time budget or the heap ceiling.</summary>
    Limit,
}

/// <summary>A Lua error with its message, traceback and source location.</summary>
public sealed partial class LuaError : Exception
{
    /// <summary>Creates an error from the parts Lua reported.</summary>
    public LuaError(LuaErrorKind kind, string luaMessage, string? traceback, string? context = null, Exception? inner = null)
        : base(Compose(luaMessage, context), inner)
    {
        Kind = kind;
        LuaMessage = luaMessage;
        LuaTraceback = traceback ?? "";
        (Source, Line) = Locate(luaMessage, LuaTraceback);
    }

    /// <summary>Whether the chunk failed to compile or ran into an error.</summary>
    public LuaErrorKind Kind { get; }

    /// <summary>The error message as Lua produced it, e.g. "base/main.lua:3: attempt to call a nil value".</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and one line a level), or empty.</summary>
    public string LuaTraceback { get; }

    /// <summary>The chunk the message points at, e.g. "base/main.lua" or "[string \"LuaState\"]"; null when unknown.</summary>
    public new string? Source { get; }

    /// <summary>The line the message points at; 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>The message followed by the traceback, as written to the log.</summary>
    public string Report => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    /// <inheritdoc />
    public override string? StackTrace => LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback;

    private static string Compose(string message, string? context) => context == null ? message : context + ": " + message;

    // "chunk:line: text", where chunk may be [string "..."] and may itself hold colons.
    [GeneratedRegex(@"^(\[string "".*?""\]|[^\s:][^:\n]*):(\d+):")]
    private static partial Regex MessageLocation();

    [GeneratedRegex(@"^\s*(\[string "".*?""\]|[^\s:\[][^:\n]*):(\d+):", RegexOptions.Multiline)]
    private static partial Regex TracebackLocation();

    private static (string?, int) Locate(string message, string traceback)
    {
        var m = MessageLocation().Match(message);
        if (!m.Success) m = TracebackLocation().Match(traceback);
        return m.Success && int.TryParse(m.Groups[2].Value, out var line) ? (m.Groups[1].Value, line) : (null, 0);
    }
}
