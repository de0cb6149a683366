// Values crossing between Lua and .NET. To Lua: nil, booleans, integers (all integral types), numbers,
// UTF-8 strings, byte arrays as Lua strings, enums as integers, table and function handles as
// themselves, everything else as a bound object. From Lua, toward a declared .NET type: the same
// in reverse, with range checks, enums by number or name, sequences as arrays or lists, and
// functions as delegates of the declared type. A value that does not fit is a clear message, never
// a silent zero.
using System.Collections;
using KeraLua;
using Lua.Core;
using KLua = KeraLua.Lua;

namespace Lua.Binding;

internal sealed partial class ObjectBinder
{
    /// <summary>Pushes a .NET value onto a Lua stack.</summary>
    /// <exception cref="LuaError">The value does not fit under the heap ceiling (nothing is pushed).</exception>
    public void Push(KLua L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case string s: PushText(L, s); break;
            case bool b: L.PushBoolean(b); break;
            case int i: L.PushInteger(i); break;
            case long l: L.PushInteger(l); break;
            case double d: L.PushNumber(d); break;
            case float f: L.PushNumber(f); break;
            case short or byte or sbyte or ushort or uint: L.PushInteger(Convert.ToInt64(value)); break;
            case ulong u: L.PushInteger(unchecked((long)u)); break;
            case decimal m: L.PushNumber((double)m); break;
            case char c:
                owner.EnsureRoom(L, LuaState.StringRoom(4));
                L.PushString(c.ToString());
                break;
            case Enum e:
                L.PushInteger(Enum.GetUnderlyingType(e.GetType()) == typeof(ulong) ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e));
                break;
            case byte[] bytes:
                owner.EnsureRoom(L, LuaState.StringRoom(bytes.Length));
                L.PushBuffer(bytes);
                break;
            case LuaHandle handle: PushHandle(L, handle); break;
            case ILuaValue wrapper: Push(L, wrapper.LuaValue); break;
            default: PushObject(L, value); break;
        }
    }

    // UTF-8 takes at most three bytes for a UTF-16 unit: the exact count is only worked out near the ceiling.
    private void PushText(KLua L, string s)
    {
        if (!owner.Fits(LuaState.StringRoom(3L * s.Length))) owner.EnsureRoom(L, LuaState.StringRoom(System.Text.Encoding.UTF8.GetByteCount(s)));
        L.PushString(s);
    }

    public void PushHandle(KLua L, LuaHandle handle)
    {
        if (handle.IsDisposed) throw new ObjectDisposedException(handle.GetType().Name, "the Lua handle was disposed");
        if (!ReferenceEquals(handle.Owner, owner)) throw new InvalidOperationException("the Lua handle belongs to another state");
        LuaNative.lua_rawgeti(L.Handle, LuaNative.RegistryIndex, handle.Reference);
    }

    /// <summary>The .NET form of a Lua value: integers as long, other numbers as double, tables and functions as handles.</summary>
    /// <exception cref="LuaError">A handle's registry reference does not fit under the heap ceiling.</exception>
    public object? ToManaged(KLua L, int index)
    {
        var p = L.Handle;
        switch ((LuaType)LuaNative.lua_type(p, index))
        {
            case LuaType.None:
            case LuaType.Nil: return null;
            case LuaType.Boolean: return LuaNative.lua_toboolean(p, index) != 0;
            case LuaType.Number:
                return LuaNative.lua_isinteger(p, index) != 0 ? (object)LuaNative.lua_tointegerx(p, index, IntPtr.Zero) : LuaNative.lua_tonumberx(p, index, IntPtr.Zero);
            case LuaType.String: return Text(L, index);
            case LuaType.Table: return new LuaTable(owner, NewRef(L, index), L.ToPointer(index));
            case LuaType.Function: return new LuaFunction(owner, NewRef(L, index), L.ToPointer(index));
            case LuaType.Thread: return new LuaThread(owner, NewRef(L, index), L.ToPointer(index));
            case LuaType.LightUserData: return L.ToUserData(index);
            case LuaType.UserData: return TryGetObject(L, index, out var o) ? o : new LuaUserData(owner, NewRef(L, index), L.ToPointer(index));
            default: return null;
        }
    }

    // A Lua string as .NET text: from the host's string pool when it has one, else decoded.
    private string? Text(KLua L, int index) =>
        owner.StringFromLua is { } pool && pool(L.ToBuffer(index, false)) is { } pooled ? pooled : L.ToString(index, false);

    // The UTF-8 bytes of a Lua string, or of a number in Lua's own text form ("42", "1.5").
    private byte[] TextBytes(KLua L, int index)
    {
        if (L.Type(index) == LuaType.Number) owner.EnsureRoom(L, LuaState.StringRoom(64));
        L.PushCopy(index); // converting a number to text changes the slot it is in
        var bytes = L.ToBuffer(-1, false);
        L.Pop(1);
        return bytes;
    }

    private int NewRef(KLua L, int index)
    {
        owner.EnsureRoom(L, LuaState.ReferenceRoom(L));
        L.PushCopy(index);
        return L.Ref(LuaRegistry.Index);
    }

    // How well a Lua value fits a .NET type: 0 not at all, 1 as object, up to 3 exactly.
    public int Score(KLua L, int index, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        var kind = L.Type(index);
        if (underlying != null)
            return kind is LuaType.Nil or LuaType.None ? 2 : Score(L, index, underlying);
        if (type == typeof(object)) return 1;
        switch (kind)
        {
            case LuaType.None:
            case LuaType.Nil:
                return type.IsValueType ? 0 : 1;
            case LuaType.Boolean:
                return type == typeof(bool) ? 3 : 0;
            case LuaType.Number:
                if (IsIntegral(type))
                    return IntegerOf(L, index, out var v) && InRange(v, type) ? (L.IsInteger(index) ? 3 : 2) : 0;
                if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return L.IsInteger(index) ? 2 : 3;
                if (type.IsEnum) return IntegerOf(L, index, out _) ? 2 : 0;
                return 0;
            case LuaType.String:
                if (type == typeof(string)) return 3;
                if (type == typeof(byte[])) return 2;
                if (type == typeof(char)) return L.RawLen(index) is >= 1 and <= 4 ? 2 : 0;
                if (type.IsEnum) return Enum.TryParse(type, L.ToString(index, false), false, out _) ? 2 : 0;
                return 0;
            case LuaType.Table:
                if (type == typeof(LuaTable) || type == typeof(LuaHandle)) return 3;
                return ElementType(type) != null ? 2 : 0;
            case LuaType.Function:
                if (type == typeof(LuaFunction) || type == typeof(LuaHandle)) return 3;
                return typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) ? 2 : 0;
            case LuaType.UserData:
                if (TryGetObject(L, index, out var o))
                    return !Passable(o) ? 0 : o.GetType() == type ? 3 : type.IsInstanceOfType(o) || o is StaticMembers && type == typeof(Type) ? 2 : 0;
                return type == typeof(LuaUserData) || type == typeof(LuaHandle) ? 3 : 0;
            case LuaType.Thread:
                return type == typeof(LuaThread) || type == typeof(LuaHandle) ? 3 : 0;
            default:
                return 0;
        }
    }

    /// <summary>Converts a Lua value to a .NET type; false with a reason when it does not fit.</summary>
    public bool TryToClr(KLua L, int index, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        index = L.AbsIndex(index);
        var kind = L.Type(index);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (kind is LuaType.Nil or LuaType.None) return true;
            type = underlying;
        }
        if (kind == LuaType.UserData && TryGetObject(L, index, out var held) && !Passable(held))
        {
            problem = $"a {held.GetType().Name} cannot be passed from a script";
            return false;
        }
        if (type == typeof(object))
        {
            value = ToManaged(L, index);
            return true;
        }
        switch (kind)
        {
            case LuaType.None:
            case LuaType.Nil:
                if (!type.IsValueType) return true;
                break;
            case LuaType.Boolean:
                if (type == typeof(bool)) { value = L.ToBoolean(index); return true; }
                break;
            case LuaType.Number:
                if (IsIntegral(type) || type.IsEnum)
                {
                    if (!IntegerOf(L, index, out var v)) { problem = $"{L.ToNumber(index)} has no integer representation"; return false; }
                    var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
                    if (!InRange(v, target)) { problem = $"{v} is out of range"; return false; }
                    value = target == typeof(ulong) ? unchecked((ulong)v) : Convert.ChangeType(v, target);
                    if (type.IsEnum) value = Enum.ToObject(type, value!);
                    return true;
                }
                if (type == typeof(double)) { value = L.ToNumber(index); return true; }
                if (type == typeof(float)) { value = (float)L.ToNumber(index); return true; }
                if (type == typeof(decimal))
                {
                    var d = L.ToNumber(index);
                    if (double.IsFinite(d) && Math.Abs(d) < 7.9e28) { value = (decimal)d; return true; }
                    problem = $"{d} does not fit a decimal";
                    return false;
                }
                break;
            case LuaType.String:
                if (type == typeof(string)) { value = Text(L, index); return true; }
                if (type == typeof(byte[])) { value = L.ToBuffer(index, false); return true; }
                if (type == typeof(char))
                {
                    var s = L.ToString(index, false) ?? "";
                    if (s.Length == 1) { value = s[0]; return true; }
                    problem = $"\"{s}\" is not one character";
                    return false;
                }
                if (type.IsEnum)
                {
                    var name = L.ToString(index, false);
                    if (Enum.TryParse(type, name, false, out var e)) { value = e; return true; }
                    problem = $"\"{name}\" is not a name of {type.Name}";
                    return false;
                }
                break;
            case LuaType.Table:
                if (type == typeof(LuaTable) || type == typeof(LuaHandle)) { value = ToManaged(L, index); return true; }
                if (ElementType(type) is { } element) return TryToSequence(L, index, type, element, out value, out problem);
                break;
            case LuaType.Function:
                if (type == typeof(LuaFunction) || type == typeof(LuaHandle)) { value = ToManaged(L, index); return true; }
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    value = LuaDelegates.Create(owner, type, (LuaFunction)ToManaged(L, index)!);
                    return true;
                }
                break;
            case LuaType.UserData:
                if (TryGetObject(L, index, out var o))
                {
                    if (type.IsInstanceOfType(o)) { value = o; return true; }
                    // A published type stands for itself where a type is asked for (go:AddComponent(T)).
                    if (o is StaticMembers published && type == typeof(Type)) { value = published.Type; return true; }
                    problem = $"got a {o.GetType().Name}";
                    return false;
                }
                if (type == typeof(LuaUserData) || type == typeof(LuaHandle)) { value = ToManaged(L, index); return true; }
                break;
            case LuaType.Thread:
                if (type == typeof(LuaThread) || type == typeof(LuaHandle)) { value = ToManaged(L, index); return true; }
                break;
        }
        problem = "got " + L.TypeName(kind);
        return false;
    }

    // What a script may hand to .NET of what it holds: anything but the forbidden kinds (the runtime,
    // delegates, streams...), except a type object that names a type open to scripts.
    private bool Passable(object value) =>
        !LuaExposure.IsForbidden(value.GetType()) || value is Type t && exposure.IsOpen(t);

    /// <summary>
    /// Converts elements 1 to n through TryToClr, so nested sequences work by recursion. The index
    /// must be absolute because elements are pushed while the table is read. The first misfit ends
    /// the conversion, with a message such as "element 2: got nil".
    /// </summary>
    private bool TryToSequence(KLua L, int index, Type type, Type element, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        // The raw length and raw reads below bypass the __len and __index metamethods, so only
        // what the table itself stores is seen.
        long n = L.RawLen(index);
        // Checked before the cast to int, which could otherwise cut the length short.
        if (n > Array.MaxLength) { problem = "the table is too long"; return false; }
        var items = Array.CreateInstance(element, (int)n);
        for (int i = 0; i < n; i++)
        {
            L.RawGetInteger(index, i + 1);
            bool ok = TryToClr(L, -1, element, out var item, out var inner);
            // Popped before the result is examined, so the stack is level on the failure path too.
            L.Pop(1);
            if (!ok) { problem = $"element {i + 1}: {inner}"; return false; }
            items.SetValue(item, i);
        }
        if (type.IsArray) { value = items; return true; }
        // Only List<T> gets this far, since ElementType accepts nothing else besides arrays; its
        // parameterless constructor is what CreateInstance calls.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item);
        value = list;
        return true;
    }

    // T[] or List<T> (or an interface List<T> implements) for a sequence table.
    private static Type? ElementType(Type type)
    {
        // A multidimensional array has no flat sequence form and is refused; int[][] passes, with
        // int[] as its element type.
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        // Matches the List<> definition itself: a class derived from it, or IList<T>, yields null
        // and so does not accept a table.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private static bool IntegerOf(KLua L, int index, out long value)
    {
        // Integers are read directly, since a detour through double would lose digits above 2^53.
        if (L.IsInteger(index)) { value = L.ToInteger(index); return true; }
        var d = L.ToNumber(index);
        // Accepts 3.0 as 3 and refuses 3.5. NaN fails the equality, infinities fail the range. The
        // upper bound is exclusive because 2^63 is one more than long.MaxValue, while -2^63 is
        // exactly long.MinValue.
        if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) { value = (long)d; return true; }
        value = 0;
        return false;
    }

    private static bool InRange(long v, Type t)
    {
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        // && binds tighter than ||, so each type is paired with its own range. For ulong only the
        // sign matters, as a long cannot exceed its maximum. A type not listed gives false.
        return t == typeof(long) || t == typeof(ulong) && v >= 0
            || t == typeof(int) && v is >= int.MinValue and <= int.MaxValue
            || t == typeof(uint) && v is >= 0 and <= uint.MaxValue
            || t == typeof(short) && v is >= short.MinValue and <= short.MaxValue
            || t == typeof(ushort) && v is >= 0 and <= ushort.MaxValue
            || t == typeof(byte) && v is >= 0 and <= byte.MaxValue
            || t == typeof(sbyte) && v is >= sbyte.MinValue and <= sbyte.MaxValue;
    }

    /// <summary>"an Int32", "a String": how messages name an expected type.</summary>
    internal static string TypeText(Type t)
    {
        var name = t.Name;
        return ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }
}
