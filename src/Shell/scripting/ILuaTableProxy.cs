// How the shell calls into a Lua table without knowing the Lua layer: the start-up's hand-over to the
// game (GameStart) holds one, the script host makes them.
namespace Shell.Scripting;

/// <summary>A Lua table seen from the shell: call a method by name with arguments.</summary>
public interface ILuaTableProxy
{
    void CallMethod(string method, params object?[] args);

    /// <summary>Called with the error of a method that ran past a limit of the Lua state (its time budget or heap ceiling).</summary>
    Action<string>? LimitReached { get; set; }
}
