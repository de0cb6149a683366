// Invokes parameterless methods by type and method name, for the game code that calls shell or
// hot-update code it cannot reference directly. Types are looked up in the loaded assemblies in load
// order; the first assembly that defines the type wins. HasMethod answers exactly whether
// InvokeMethod could make the call, and a call that cannot be made is logged with the reason, so a
// misspelt name or a method that takes arguments does not fail silently.
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Platform;

namespace Game.Logic;

/// <summary>Method calls by name.</summary>
public static class ReflectionUtility
{
    private const BindingFlags StaticOnly = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
    private const BindingFlags AnyMethod = StaticOnly | BindingFlags.Instance;

    /// <summary>Invokes a parameterless static method and returns its result; null (and a logged reason) when it cannot be called.</summary>
    public static object? InvokeStaticMethod(string fullClassName, string methodName)
    {
        var method = Resolve(fullClassName, methodName, null, StaticOnly, out var reason);
        if (method == null)
        {
            EngineLog.Error($"cannot call {fullClassName}.{methodName}: {reason}");
            return null;
        }
        return Invoke(method, null);
    }

    /// <summary>Invokes a parameterless static or instance method (on <paramref name="instance"/>); null (and a logged reason) when it cannot be called.</summary>
    public static object? InvokeMethod(string fullClassName, string methodName, object? instance)
    {
        var method = Resolve(fullClassName, methodName, instance, AnyMethod, out var reason);
        if (method == null)
        {
            EngineLog.Error($"cannot call {fullClassName}.{methodName}: {reason}");
            return null;
        }
        return Invoke(method, method.IsStatic ? null : instance);
    }

    /// <summary>Whether <see cref="InvokeMethod"/> with the same arguments would call a method.</summary>
    public static bool HasMethod(string fullClassName, string methodName, object? instance) =>
        Resolve(fullClassName, methodName, instance, AnyMethod, out _) != null;

    // The parameterless method the call would reach, or null with the reason it cannot be made.
    private static MethodInfo? Resolve(string fullClassName, string methodName, object? instance, BindingFlags flags, out string reason)
    {
        if (string.IsNullOrEmpty(fullClassName) || string.IsNullOrEmpty(methodName))
        {
            reason = "a type and a method name are needed";
            return null;
        }
        var type = FindType(fullClassName);
        if (type == null)
        {
            reason = "no loaded assembly defines the type";
            return null;
        }
        var method = type.GetMethod(methodName, flags, Type.EmptyTypes);
        if (method == null || method.ContainsGenericParameters)
        {
            reason = type.GetMethods(flags).Any(m => m.Name == methodName)
                ? "the method takes parameters or type arguments, and calls by name pass none"
                : (flags & BindingFlags.Instance) == 0 ? "the type has no static method of that name" : "the type has no method of that name";
            return null;
        }
        if (!method.IsStatic)
        {
            if (instance == null)
            {
                reason = "it is an instance method and no instance was given";
                return null;
            }
            if (!type.IsInstanceOfType(instance))
            {
                reason = $"the instance is a {instance.GetType().FullName}, not a {type.FullName}";
                return null;
            }
        }
        reason = "";
        return method;
    }

    private static Type? FindType(string fullClassName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = assembly.GetType(fullClassName, throwOnError: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            if (type != null && !type.ContainsGenericParameters) return type;
        }
        return null;
    }

    // The caller sees the method's own exception, not the reflection wrapper.
    private static object? Invoke(MethodInfo method, object? target)
    {
        try { return method.Invoke(target, null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
