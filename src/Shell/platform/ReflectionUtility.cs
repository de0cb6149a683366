// Invokes parameterless methods by type and method name, for the game code that calls shell or
// hot-update code it cannot reference directly. Types are looked up in the loaded assemblies in load
// order; the first assembly that defines the type wins.
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Platform;

namespace Game.Logic;

/// <summary>Method calls by name.</summary>
public static class ReflectionUtility
{
    private const BindingFlags StaticOnly = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
    private const BindingFlags AnyMethod = StaticOnly | BindingFlags.Instance;

    /// <summary>Invokes a parameterless static method and returns its result; null when the type or method is not found.</summary>
    public static object? InvokeStaticMethod(string fullClassName, string methodName)
    {
        var method = FindType(fullClassName)?.GetMethod(methodName, StaticOnly, Type.EmptyTypes);
        return method == null ? null : Invoke(method, null);
    }

    /// <summary>Invokes a parameterless static or instance method on <paramref name="instance"/>; null when not found.</summary>
    public static object? InvokeMethod(string fullClassName, string methodName, object? instance)
    {
        var method = FindType(fullClassName)?.GetMethod(methodName, AnyMethod, Type.EmptyTypes);
        if (method == null) return null;
        if (!method.IsStatic && instance == null)
        {
            EngineLog.Error($"{fullClassName}.{methodName} is an instance method and no instance was given");
            return null;
        }
        return Invoke(method, method.IsStatic ? null : instance);
    }

    /// <summary>Whether the type defines a static or instance method of that name.</summary>
    public static bool HasMethod(string fullClassName, string methodName, object? instance) =>
        FindType(fullClassName)?.GetMethods(AnyMethod).Any(m => m.Name == methodName) ?? false;

    private static Type? FindType(string fullClassName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = assembly.GetType(fullClassName, throwOnError: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            if (type != null) return type;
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
