// One member of a bound type as the binder keeps it: an id (the upvalue of its Lua accessor), and the
// compiled accessors or the overloads that serve it.
using System.Reflection;
using KLua = KeraLua.Lua;

namespace Lua.Binding;

/// <summary>A member of a bound type.</summary>
internal abstract class MemberBinding(TypeBinding owner, string name)
{
    /// <summary>The GC handle the member's Lua accessors find it by.</summary>
    public IntPtr Handle { get; set; }

    /// <summary>The bound type the member was found on.</summary>
    public TypeBinding Owner { get; } = owner;

    /// <summary>The member's name as Lua uses it.</summary>
    public string Name { get; } = name;

    /// <summary>"Type.Member", for messages.</summary>
    public string FullName => Owner.Type.Name + "." + Name;
}

/// <summary>
/// Pushes a member's value of <paramref name="target"/> onto the stack <paramref name="L"/> (also wrapped as
/// <paramref name="K"/>); what reading the member threw comes back instead, with nothing pushed.
/// </summary>
internal delegate Exception? Getter(IntPtr L, KLua K, object? target);

/// <summary>A property or field: a compiled getter that pushes the value, and a compiled setter.</summary>
internal sealed class ValueMember(TypeBinding owner, string name, Type valueType) : MemberBinding(owner, name)
{
    public Type ValueType { get; } = valueType;
    public Getter? Getter { get; init; }
    public Action<object?, object?>? Setter { get; init; }
}

/// <summary>The public overloads of one method name.</summary>
internal sealed class MethodMember(TypeBinding owner, string name, Overload[] overloads, bool isStatic) : MemberBinding(owner, name)
{
    public Overload[] Overloads { get; } = overloads;
    public bool IsStatic { get; } = isStatic;
}

/// <summary>One overload: its parameters and a fast invoker.</summary>
internal sealed class Overload
{
    public Overload(MethodInfo method)
    {
        Method = method;
        Parameters = method.GetParameters();
        Types = Parameters.Select(p => p.ParameterType).ToArray();
        Required = Parameters.Count(p => !p.HasDefaultValue && !p.IsOptional);
        Invoker = MethodInvoker.Create(method);
        IsVoid = method.ReturnType == typeof(void);
    }

    public MethodInfo Method { get; }
    public ParameterInfo[] Parameters { get; }
    public Type[] Types { get; }
    public int Required { get; }
    public MethodInvoker Invoker { get; }
    public bool IsVoid { get; }
}

/// <summary>An event: Lua adds and removes listeners through an <see cref="EventSlot"/>.</summary>
internal sealed class EventMember(TypeBinding owner, string name, EventInfo info) : MemberBinding(owner, name)
{
    public EventInfo Info { get; } = info;
}
