// A handle on an object of the device's Java side: calls go by method name with plain arguments, as
// the Java interop of a phone build offers them. On the desktop the objects are stand-ins that answer
// as the device would.
namespace Shell.Platform.Java;

/// <summary>An object on the Java side, reached by method name.</summary>
public abstract class JavaObject
{
    /// <summary>The Java class the object belongs to.</summary>
    public abstract string ClassName { get; }

    /// <summary>Calls a method and returns its result (null for void or a Java null).</summary>
    /// <exception cref="JavaException">The method does not exist or threw on the Java side.</exception>
    public abstract object? Call(string method, params object?[] args);

    /// <summary>Calls a method and converts its result to <typeparamref name="T"/>.</summary>
    public T? Call<T>(string method, params object?[] args) => JavaValues.Convert<T>(Call(method, args), ClassName, method);
}

/// <summary>A Java class, for static methods and fields.</summary>
public abstract class JavaClass
{
    /// <summary>The class's full name.</summary>
    public abstract string Name { get; }

    /// <summary>Calls a static method.</summary>
    /// <exception cref="JavaException">The method does not exist or threw on the Java side.</exception>
    public abstract object? CallStatic(string method, params object?[] args);

    /// <summary>Reads a static field.</summary>
    /// <exception cref="JavaException">The field does not exist.</exception>
    public abstract object? GetStatic(string field);

    /// <summary>Calls a static method and converts its result.</summary>
    public T? CallStatic<T>(string method, params object?[] args) => JavaValues.Convert<T>(CallStatic(method, args), Name, method);

    /// <summary>Reads a static field and converts it.</summary>
    public T? GetStatic<T>(string field) => JavaValues.Convert<T>(GetStatic(field), Name, field);
}

/// <summary>A failure on the Java side or a call it does not know.</summary>
public sealed class JavaException(string message) : Exception(message);

internal static class JavaValues
{
    public static T? Convert<T>(object? value, string owner, string member) => value switch
    {
        null => default,
        T typed => typed,
        IConvertible convertible when typeof(T).IsPrimitive => (T)System.Convert.ChangeType(convertible, typeof(T), System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new JavaException($"{owner}.{member} returned {value.GetType().Name}, not {typeof(T).Name}"),
    };
}
