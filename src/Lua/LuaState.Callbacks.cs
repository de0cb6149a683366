// Calls of Lua functions made on behalf of .NET delegates (event handlers, callbacks).

using Lua.Binding;

namespace Lua;

public sealed partial class LuaState
{
    /// <summary>Calls a Lua function for a delegate and converts its first result to <paramref name="returnType"/>.</summary>
    /// <exception cref="LuaError">The function raised an error.</exception>
    /// <exception cref="InvalidOperationException">The call came from another thread, or the result does not fit.</exception>
    internal object? InvokeCallback(LuaFunction function, object?[] args, Type returnType)
    {
        var L = Enter();
        int top = PushCall(L, function, args);
        bool wantsResult = returnType != typeof(void);
        CallKeep(L, top, args.Length, wantsResult ? 1 : 0, "a Lua function called as a .NET delegate");
        if (!wantsResult)
        {
            L.SetTop(top);
            return null;
        }
        object? value;
        string? problem;
        bool fits;
        try { fits = Binder.TryToClr(L, top + 2, returnType, out value, out problem); }
        finally { L.SetTop(top); }
        if (!fits) throw new InvalidOperationException($"a Lua function called as a .NET delegate returned a value that is not {ObjectBinder.TypeText(returnType)}: {problem}");
        return value;
    }
}
