// The type identities the binding layer compares values against, filled once, in the order of the
// binding layer's table. The engine here has no bounds, ray, touch, layer-mask or ray-cast-hit types,
// so those entries are absent; the Lua runtime's byte buffer is a byte array and its event object is
// the event slot of a bound event.
using System.Collections;
using System.Numerics;

namespace Shell.Scripting.Binding;

/// <summary>Type identities for the binding layer.</summary>
public static class BindingTypes
{
    /// <summary>
    /// Each entry is the runtime's one Type instance for that type, so equality is an exact match:
    /// a boxed 1.5f equals this entry and not TypeOfDouble, and no numeric conversion is implied.
    /// </summary>
    public static readonly Type TypeOfFloat = typeof(float);
    public static readonly Type TypeOfInt = typeof(int);
    public static readonly Type TypeOfUInt = typeof(uint);
    public static readonly Type TypeOfDouble = typeof(double);
    public static readonly Type TypeOfBool = typeof(bool);
    public static readonly Type TypeOfLong = typeof(long);
    public static readonly Type TypeOfULong = typeof(ulong);
    public static readonly Type TypeOfSByte = typeof(sbyte);
    public static readonly Type TypeOfByte = typeof(byte);
    public static readonly Type TypeOfShort = typeof(short);
    public static readonly Type TypeOfUShort = typeof(ushort);
    public static readonly Type TypeOfChar = typeof(char);
    public static readonly Type TypeOfDecimal = typeof(decimal);
    /// <summary>
    /// nint and nuint are the same runtime types as IntPtr and UIntPtr, so these two entries match
    /// them as well.
    /// </summary>
    public static readonly Type TypeOfIntPtr = typeof(IntPtr);
    public static readonly Type TypeOfUIntPtr = typeof(UIntPtr);
    public static readonly Type TypeOfVector3 = typeof(Vector3);
    public static readonly Type TypeOfQuaternion = typeof(Quaternion);
    public static readonly Type TypeOfVector2 = typeof(Vector2);
    public static readonly Type TypeOfVector4 = typeof(Vector4);
    public static readonly Type TypeOfColor = typeof(Engine.Core.Color);
    public static readonly Type TypeOfLuaTable = typeof(Lua.Binding.LuaTable);
    public static readonly Type TypeOfLuaThread = typeof(Lua.Binding.LuaThread);
    public static readonly Type TypeOfLuaFunction = typeof(Lua.Binding.LuaFunction);
    public static readonly Type TypeOfLuaBaseRef = typeof(Lua.Binding.LuaHandle);
    /// <summary>
    /// GetType() on a Type object gives the runtime's concrete subclass, not Type itself. This
    /// entry is what a value such as typeof(int) reports; typeof(Type) would not equal it.
    /// </summary>
    public static readonly Type TypeOfType = typeof(Type).GetType();
    public static readonly Type TypeOfObject = typeof(object);
    /// <summary>
    /// The abstract Type, as a parameter or field declares it; a value's own GetType() gives
    /// TypeOfType instead.
    /// </summary>
    public static readonly Type TypeOfTypeObject = typeof(Type);
    public static readonly Type TypeOfString = typeof(string);
    public static readonly Type TypeOfEngineObject = typeof(Engine.Core.Component);
    /// <summary>
    /// An abstract base: a boxed 5 reports Int32, so equality finds only a declared ValueType, and
    /// its own IsValueType is false.
    /// </summary>
    public static readonly Type TypeOfValueType = typeof(ValueType);
    public static readonly Type TypeOfLuaByteBuffer = typeof(byte[]);
    public static readonly Type TypeOfEventObject = typeof(Lua.Binding.EventSlot);
    public static readonly Type TypeOfNullObject = typeof(DBNull);
    public static readonly Type TypeOfTransform = typeof(Engine.Core.Transform);
    /// <summary>
    /// An interface is never a value's own type, so an enumerator object needs an assignability
    /// test, not equality.
    /// </summary>
    public static readonly Type TypeOfIEnumerator = typeof(IEnumerator);
    public static readonly Type TypeOfArray = typeof(Array);
    /// <summary>
    /// The same Type instance as TypeOfLuaByteBuffer; a comparison cannot tell the two apart, so
    /// whichever is tested first wins.
    /// </summary>
    public static readonly Type TypeOfByteArray = typeof(byte[]);
    public static readonly Type TypeOfBoolArray = typeof(bool[]);
    public static readonly Type TypeOfCharArray = typeof(char[]);
    public static readonly Type TypeOfStringArray = typeof(string[]);
    /// <summary>
    /// Array covariance lets a string[] be assigned to object[], but the two types are not equal.
    /// </summary>
    public static readonly Type TypeOfObjectArray = typeof(object[]);
    /// <summary>
    /// The open generic definition: typeof(int?) equals it only after GetGenericTypeDefinition(),
    /// and a boxed int? reports plain Int32.
    /// </summary>
    public static readonly Type TypeOfNullable = typeof(Nullable<>);
    public static readonly Type TypeOfVoid = typeof(void);
    public static readonly Type TypeOfAssetBundle = typeof(Engine.Assets.Bundles.Bundle);
}
