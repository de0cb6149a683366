// Lua functions as .NET delegates of any declared type (event handlers, callbacks, Func<...>). One
// compiled factory per delegate type packs the arguments, calls the function in a protected call on
// the state's thread and converts the first result to the delegate's return type. An error in the
// Lua function reaches the .NET caller as a LuaError.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;

namespace Lua.Binding;

/// <summary>Makes delegates that call Lua functions.</summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> factories = new();

    // Which function each delegate made here calls: held weakly, so it never keeps a delegate alive.
    private static readonly ConditionalWeakTable<Delegate, LuaCallback> made = new();

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/> in <paramref name="state"/>.</summary>
    /// <exception cref="NotSupportedException">The delegate type has ref or out parameters.</exception>
    public static Delegate Create(LuaState state, Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(function);
        var callback = new LuaCallback(state, function);
        var d = factories.GetOrAdd(delegateType, Compile)(callback);
        made.AddOrUpdate(d, callback);
        return d;
    }

    /// <summary>The state whose Lua function <paramref name="d"/> calls, or null for a delegate not made from a Lua function.</summary>
    public static LuaState? StateOf(Delegate? d) => d != null && made.TryGetValue(d, out var callback) ? callback.State : null;

    /// <summary>A delegate of type <typeparamref name="T"/> that calls <paramref name="function"/>.</summary>
    public static T Create<T>(LuaState state, LuaFunction function) where T : Delegate => (T)Create(state, typeof(T), function);

    private static Func<LuaCallback, Delegate> Compile(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"a Lua function cannot serve as {delegateType.Name}: it has ref or out parameters");
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var packed = Expression.NewArrayInit(typeof(object), args.Select(a => (Expression)Expression.Convert(a, typeof(object))));
        var call = Expression.Call(callback, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, packed, Expression.Constant(invoke.ReturnType));
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Block(typeof(void), call) : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), callback).Compile();
    }
}

/// <summary>The target of a delegate made from a Lua function.</summary>
public sealed class LuaCallback
{
    internal LuaCallback(LuaState state, LuaFunction function)
    {
        State = state;
        Function = function;
    }

    /// <summary>The state the function lives in.</summary>
    public LuaState State { get; }

    /// <summary>The Lua function called.</summary>
    public LuaFunction Function { get; }

    /// <summary>Calls the function with the arguments and converts its first result to <paramref name="returnType"/>.</summary>
    public object? Invoke(object?[] args, Type returnType) => State.InvokeCallback(Function, args, returnType);
}
