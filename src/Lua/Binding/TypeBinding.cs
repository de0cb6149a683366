// What Lua can reach on one .NET type: its public instance members (or, for a published type, its
// public static members), found by name on first use and kept. A type that is not open to scripts
// (see LuaExposure) is bound without members: Lua can hold such a value, not look into it. GetType
// is never offered, so an open object cannot become a door to every type of the process.
using System.Linq.Expressions;
using System.Reflection;
using Lua.Core;
using KLua = KeraLua.Lua;

namespace Lua.Binding;

/// <summary>The binding of one .NET type (instance side) or one published type (static side).</summary>
internal sealed class TypeBinding
{
    private static readonly HashSet<string> Withheld = ["GetType", "Finalize", "MemberwiseClone"];

    private readonly Dictionary<string, MemberBinding?> members = new(StringComparer.Ordinal);
    private readonly ObjectBinder binder;
    private readonly LuaExposure exposure;

    /// <summary>Binds <paramref name="type"/>; an opaque binding offers no members.</summary>
    public TypeBinding(ObjectBinder binder, LuaExposure exposure, Type type, bool isStatic, bool isOpaque)
    {
        this.binder = binder;
        this.exposure = exposure;
        Type = type;
        IsStatic = isStatic;
        IsOpaque = isOpaque;
    }

    public Type Type { get; }
    public bool IsStatic { get; }
    public bool IsOpaque { get; }

    /// <summary>The binder the type belongs to.</summary>
    public ObjectBinder Binder => binder;

    // Registry references of the metatable and its three member tables (see Support.lua maketype).
    public int Metatable { get; set; }
    public int Getters { get; set; }
    public int Setters { get; set; }
    public int Methods { get; set; }

    // The runtime type last accepted: the common case is the same object or type again.
    private Type? accepted;

    /// <summary>Whether an object is what this binding's accessors may work on.</summary>
    public bool Accepts(object target)
    {
        if (IsStatic) return target is StaticMembers s && s.Type == Type;
        var t = target.GetType();
        if (ReferenceEquals(t, accepted)) return true;
        if (!Type.IsInstanceOfType(target)) return false;
        accepted = t;
        return true;
    }

    /// <summary>The member of that name, or null when Lua cannot reach one.</summary>
    public MemberBinding? Resolve(string name)
    {
        if (members.TryGetValue(name, out var known)) return known;
        var member = IsOpaque || Withheld.Contains(name) ? null : Find(name);
        if (member != null) binder.Register(member);
        members[name] = member;
        return member;
    }

    private BindingFlags Flags => BindingFlags.Public | (IsStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);

    private MemberBinding? Find(string name)
    {
        var property = MostDerived(Type.GetProperties(Flags).Where(p => p.Name == name && p.GetIndexParameters().Length == 0 && Visible(p)));
        if (property != null)
        {
            var get = property.GetGetMethod();
            var set = property.GetSetMethod();
            return new ValueMember(this, name, property.PropertyType)
            {
                Getter = get == null ? null : CompileGetter(property, property.PropertyType),
                Setter = set == null || Type.IsValueType ? null : CompileSetter(property, property.PropertyType),
            };
        }
        var field = MostDerived(Type.GetFields(Flags).Where(f => f.Name == name && Visible(f)));
        if (field != null)
        {
            bool writable = !field.IsLiteral && !field.IsInitOnly && !Type.IsValueType;
            return new ValueMember(this, name, field.FieldType)
            {
                Getter = CompileGetter(field, field.FieldType),
                Setter = writable ? CompileSetter(field, field.FieldType) : null,
            };
        }
        var methods = Type.GetMethods(Flags)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.ContainsGenericParameters && Visible(m) && Callable(m))
            .ToArray();
        if (methods.Length > 0)
        {
            // An override and its base method are one overload: keep the most derived declaration.
            var overloads = methods.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                .Select(g => MostDerived(g)!)
                .Select(m => new Overload(m))
                .ToArray();
            return new MethodMember(this, name, overloads, IsStatic);
        }
        var e = Type.GetEvent(name, Flags);
        if (e != null && Visible(e) && e.EventHandlerType != null) return new EventMember(this, name, e);
        return null;
    }

    private bool Visible(MemberInfo m) => m.GetCustomAttribute<NLua.LuaHideAttribute>() == null && !exposure.IsWithheld(m);

    private static bool Callable(MethodInfo m) =>
        m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.IsOut)
        && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer;

    private static T? MostDerived<T>(IEnumerable<T> candidates) where T : MemberInfo =>
        candidates.OrderByDescending(m => Depth(m.DeclaringType)).FirstOrDefault();

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    // ---- compiled accessors ----

    private static readonly MethodInfo PushInteger = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushinteger))!;
    private static readonly MethodInfo PushNumber = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnumber))!;
    private static readonly MethodInfo PushBoolean = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushboolean))!;
    private static readonly MethodInfo PushAny = typeof(ObjectBinder).GetMethod(nameof(ObjectBinder.Push))!;

    // Reads the member and pushes it; the common value types go straight to the stack without boxing.
    private Getter CompileGetter(MemberInfo member, Type valueType)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var K = Expression.Parameter(typeof(KLua), "K");
        var target = Expression.Parameter(typeof(object), "target");
        Expression value;
        if (member is FieldInfo { IsLiteral: true } constant)
        {
            var raw = constant.GetRawConstantValue();
            value = Expression.Constant(valueType.IsEnum && raw != null ? Enum.ToObject(valueType, raw) : raw, valueType);
        }
        else
        {
            var instance = IsStatic ? null : Expression.Convert(target, Type);
            value = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        }
        Expression push;
        if (valueType == typeof(int) || valueType == typeof(long) || valueType == typeof(short) || valueType == typeof(byte)
            || valueType == typeof(sbyte) || valueType == typeof(ushort) || valueType == typeof(uint))
            push = Expression.Call(PushInteger, L, Expression.Convert(value, typeof(long)));
        else if (valueType == typeof(float) || valueType == typeof(double))
            push = Expression.Call(PushNumber, L, Expression.Convert(value, typeof(double)));
        else if (valueType == typeof(bool))
            push = Expression.Call(PushBoolean, L, Expression.Condition(value, Expression.Constant(1), Expression.Constant(0)));
        else
            push = Expression.Call(Expression.Constant(binder), PushAny, K, Expression.Convert(value, typeof(object)));
        // The member's own exception is caught here, so the unmanaged entry needs no handler of its own.
        var thrown = Expression.Parameter(typeof(Exception), "thrown");
        var body = Expression.TryCatch(
            Expression.Block(push, Expression.Constant(null, typeof(Exception))),
            Expression.Catch(thrown, thrown));
        return Expression.Lambda<Getter>(body, L, K, target).Compile();
    }

    private Action<object?, object?> CompileSetter(MemberInfo member, Type valueType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var instance = IsStatic ? null : Expression.Convert(target, Type);
        var access = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        var assign = Expression.Assign(access, Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object?, object?>>(assign, target, value).Compile();
    }
}
