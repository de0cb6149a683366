// The way SDK results reach the Lua game: a handler of "SdkManager.Instance" and its arguments, kept
// apart. The Lua layer calls the handler with the texts as plain string arguments, so no text from
// the SDK ever becomes Lua source.
namespace Shell.Platform.Sdk;

/// <summary>Calls a handler of the Lua object "SdkManager.Instance".</summary>
public interface ISdkLuaRelay
{
    /// <summary>Calls <c>SdkManager.Instance:handler(args...)</c> with every argument as a Lua string.</summary>
    /// <exception cref="Exception">The Lua call failed; the message carries the Lua traceback.</exception>
    void Call(string handler, IReadOnlyList<string> args);
}
