// Calls stored in documents for buttons and events: a target component, a method name and an optional
// argument. The method must be a public instance method of the target's own registered type (not one
// the engine's base classes declare, such as the lifecycle callbacks), with no parameter or one.
using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Engine.Assets.Documents;

/// <summary>One stored call: target component, method and optional argument.</summary>
// Serializable marks it as a record the object cloner copies, so a cloned button calls the clone's target.
[Serializable]
public sealed class PersistentCall
{
    private readonly MethodInfo? method;

    /// <summary>An unbound call that does nothing; the object cloner creates one and then copies the fields in.</summary>
    public PersistentCall()
    {
        Target = null!;
        MethodName = "";
    }

    /// <summary>Binds a call; throws <see cref="ArgumentException"/> when the method is not callable this way.</summary>
    public PersistentCall(Component target, string methodName, object? argument = null, bool hasArgument = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        MethodName = methodName;
        HasArgument = hasArgument || argument is not null;
        Argument = argument;
        method = Find(target.GetType(), methodName, HasArgument, argument?.GetType(), out var error)
            ?? throw new ArgumentException(error);
    }

    internal PersistentCall(Component target, MethodInfo method, bool hasArgument, object? argument)
    {
        Target = target;
        MethodName = method.Name;
        this.method = method;
        HasArgument = hasArgument;
        Argument = argument;
    }

    /// <summary>The component whose method is called.</summary>
    public Component Target { get; }

    /// <summary>The method's name.</summary>
    public string MethodName { get; }

    /// <summary>Whether the method takes the stored argument.</summary>
    public bool HasArgument { get; }

    /// <summary>The argument passed, when <see cref="HasArgument"/>.</summary>
    public object? Argument { get; }

    /// <summary>The parameter type of the method, or null for a method without one.</summary>
    public Type? ParameterType => method?.GetParameters() is [var p] ? p.ParameterType : null;

    /// <summary>Calls the method, unless the target has been destroyed.</summary>
    public void Invoke()
    {
        if (method is null || Target is null || Target.IsDestroyed) return;
        try { method.Invoke(Target, HasArgument ? [Argument] : null); }
        catch (TargetInvocationException e) { throw e.InnerException ?? e; }
    }

    /// <summary>Finds the method a stored call may use; <paramref name="argumentType"/> null means any reference type (or none).</summary>
    public static MethodInfo? Find(Type targetType, string name, bool withArgument, Type? argumentType, out string error)
    {
        var candidates = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && IsOwnedByContent(m))
            .Where(m => m.GetParameters().Length == (withArgument ? 1 : 0))
            .Where(m => !withArgument || Accepts(m.GetParameters()[0].ParameterType, argumentType))
            .ToList();
        error = candidates.Count switch
        {
            0 => $"{targetType.Name} has no public method '{name}' taking {(withArgument ? "one argument" + (argumentType is null ? "" : " of type " + argumentType.Name) : "no argument")}",
            > 1 => $"{targetType.Name}.{name} is ambiguous for the stored argument",
            _ => "",
        };
        return candidates.Count == 1 ? candidates[0] : null;
    }

    /// <summary>The one callable method of that name and parameter count, or null with the reason.</summary>
    public static MethodInfo? FindByArity(Type targetType, string name, int parameterCount, out string error)
    {
        var candidates = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && IsOwnedByContent(m) && m.GetParameters().Length == parameterCount)
            .ToList();
        error = candidates.Count switch
        {
            0 => $"{targetType.Name} has no public method '{name}' taking {(parameterCount == 0 ? "no argument" : "one argument")}",
            > 1 => $"{targetType.Name}.{name} has several overloads taking {parameterCount} argument(s)",
            _ => "",
        };
        return candidates.Count == 1 ? candidates[0] : null;
    }

    // Lifecycle callbacks and the engine's own members are never targets of stored calls.
    private static bool IsOwnedByContent(MethodInfo m)
    {
        var declaring = m.GetBaseDefinition().DeclaringType;
        return declaring != typeof(object) && declaring != typeof(Component) && declaring != typeof(Behaviour);
    }

    private static bool Accepts(Type parameter, Type? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsAssignableFrom(argument);
}

/// <summary>A list of stored calls, as a button's click or any event of a component.</summary>
// Serializable: cloned with its owner (stored calls remapped); listeners added by code stay with the original.
[Serializable]
public sealed class PersistentEvent
{
    [NonSerialized]
    private readonly List<Action> listeners = new();

    /// <summary>The stored calls, in order.</summary>
    public List<PersistentCall> Calls { get; } = new();

    /// <summary>Adds a call made by code (not stored in documents).</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes a call added by code.</summary>
    public bool RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every call added by code; the stored calls stay, as authored.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Number of calls added by code.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Runs the stored calls, then the code listeners; a failing call is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var call in Calls.ToArray())
        {
            try { call.Invoke(); }
            catch (Exception e) { EngineLog.Error($"stored call {call.Target.GetType().Name}.{call.MethodName} on '{call.Target.Name}' failed: {e.Message}"); EngineLog.Exception(e); }
        }
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
