// Which .NET types scripts may see into. A bound object shows Lua the public members of the most
// derived class in its own ancestry that is open (listed, or admitted by the owner's rule); an object
// with no open class above it reaches Lua as an opaque value that can be held, compared and handed
// back to .NET, but not indexed. Some types are never open, whatever a list says: the Lua runtime
// itself (NLua, KeraLua, this layer), reflection and load contexts, delegates, streams and files,
// processes, threads, networking and native interop. Values of those types are opaque and are also
// refused as arguments from Lua, so a script cannot hand the state or a raw delegate back to a method.
// Members of open types can be withheld by name (a key on an otherwise open object).
using System.Collections.Concurrent;
using System.Reflection;

namespace Lua.Binding;

/// <summary>The .NET types whose members scripts may reach.</summary>
public sealed class LuaExposure
{
    private static readonly string[] ForbiddenNamespaces =
    [
        "NLua", "KeraLua", "System.Reflection", "System.Runtime.Loader", "System.Runtime.InteropServices",
        "System.Runtime.CompilerServices", "System.Linq.Expressions", "System.IO", "System.Diagnostics",
        "System.Threading", "System.Net", "System.Security", "System.CodeDom", "Microsoft.Win32",
    ];

    private static readonly Type[] ForbiddenBases =
    [
        typeof(Type), typeof(MemberInfo), typeof(Assembly), typeof(Module), typeof(ParameterInfo), typeof(AppDomain),
        typeof(Delegate), typeof(Stream), typeof(TextReader), typeof(TextWriter), typeof(FileSystemInfo),
        typeof(System.Runtime.Loader.AssemblyLoadContext), typeof(System.Runtime.InteropServices.SafeHandle),
    ];

    // The binder's own wrappers (event slots, published types) are what Lua works with.
    private static readonly Type[] OwnWrappers = [typeof(EventSlot), typeof(StaticMembers)];

    private static readonly ConcurrentDictionary<Type, bool> forbidden = new();

    private readonly HashSet<Type> listed;
    private readonly Func<Type, bool>? alsoOpen;
    private readonly HashSet<(Type, string)> withheld;
    private readonly ConcurrentDictionary<Type, Type?> exposedAs = new();

    /// <summary>Nothing open: bound objects are opaque (the binder's own wrappers still work).</summary>
    public static LuaExposure Closed { get; } = new([]);

    /// <summary>Opens the listed types, and the types <paramref name="alsoOpen"/> admits; forbidden types stay closed.</summary>
    /// <param name="open">The types whose public members scripts may reach (exactly these, not their subclasses).</param>
    /// <param name="alsoOpen">A rule for types not known when the list is written (the game's own code), or null.</param>
    /// <param name="withheld">Members of open types that scripts may not reach, by declaring type and name.</param>
    public LuaExposure(IEnumerable<Type> open, Func<Type, bool>? alsoOpen = null, IEnumerable<(Type Type, string Member)>? withheld = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        listed = [.. open];
        this.alsoOpen = alsoOpen;
        this.withheld = [.. withheld ?? []];
    }

    /// <summary>The types listed as open.</summary>
    public IReadOnlyCollection<Type> Listed => listed;

    /// <summary>Whether scripts may reach the members of <paramref name="type"/> itself.</summary>
    public bool IsOpen(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (OwnWrappers.Contains(type)) return true;
        if (IsForbidden(type)) return false;
        return listed.Contains(type) || alsoOpen?.Invoke(type) == true;
    }

    /// <summary>The type whose members an object of <paramref name="runtimeType"/> shows, or null when it is opaque.</summary>
    public Type? ExposedAs(Type runtimeType) => exposedAs.GetOrAdd(runtimeType, t =>
    {
        // Something forbidden stays opaque even when an open class is above it (a stream under object).
        if (IsForbidden(t)) return null;
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            if (IsOpen(c)) return c;
        return null;
    });

    /// <summary>Whether scripts may not reach <paramref name="member"/> although its type is open.</summary>
    public bool IsWithheld(MemberInfo member) =>
        member.DeclaringType != null && withheld.Contains((member.DeclaringType, member.Name));

    /// <summary>Whether a type is never open to scripts (the runtime itself, reflection, delegates, files, processes...).</summary>
    public static bool IsForbidden(Type type) => forbidden.GetOrAdd(type, Check);

    private static bool Check(Type type)
    {
        if (OwnWrappers.Contains(type)) return false;
        if (type.HasElementType) return type.IsPointer || IsForbidden(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericArguments().Any(IsForbidden)) return true;
        if (type.Assembly == typeof(LuaExposure).Assembly) return true;
        var ns = type.Namespace ?? "";
        foreach (var n in ForbiddenNamespaces)
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return true;
        foreach (var b in ForbiddenBases)
            if (b.IsAssignableFrom(type)) return true;
        return false;
    }
}
