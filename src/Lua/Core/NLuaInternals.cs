// The few members of NLua that its public surface does not offer and the layer needs: the registry
// reference behind a table or function handle (to push it onto the stack of a running coroutine, not
// only the main one), the queue of references released by the finalizer, and the objects NLua keeps
// for its own userdata (for the object-pool report). They are bound once, by name, for the pinned
// version; a missing member stops the state from being created with a message naming it.
using System.Linq.Expressions;
using System.Reflection;
using NLua;
using KLua = KeraLua.Lua;

namespace Lua;

internal static class NLuaInternals
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>The registry reference a handle holds.</summary>
    public static readonly Func<LuaBase, int> Reference = FieldGetter<LuaBase, int>("_Reference");

    /// <summary>Whether a handle was disposed.</summary>
    public static readonly Func<LuaBase, bool> Disposed = FieldGetter<LuaBase, bool>("_disposed");

    /// <summary>The interpreter a handle belongs to.</summary>
    public static readonly Func<LuaBase, NLua.Lua?> Owner = FieldGetter<LuaBase, NLua.Lua?>("_lua");

    private static readonly Func<NLua.Lua, ObjectTranslator> translator = FieldGetter<NLua.Lua, ObjectTranslator>("_translator");

    private static readonly Action<ObjectTranslator, KLua> cleanFinalized = (Action<ObjectTranslator, KLua>)Delegate.CreateDelegate(
        typeof(Action<ObjectTranslator, KLua>),
        typeof(ObjectTranslator).GetMethod("CleanFinalizedReferences", Any, [typeof(KLua)]) ?? throw Missing("ObjectTranslator.CleanFinalizedReferences"));

    private static readonly Func<ObjectTranslator, Dictionary<int, object>> objects = FieldGetter<ObjectTranslator, Dictionary<int, object>>("_objects");

    /// <summary>Releases the references whose handles the .NET finalizer collected (NLua only queues them).</summary>
    public static void ReleaseFinalized(NLua.Lua lua, KLua state) => cleanFinalized(translator(lua), state);

    /// <summary>The .NET objects NLua's own userdata keep alive.</summary>
    public static IReadOnlyCollection<object> TranslatorObjects(NLua.Lua lua) => objects(translator(lua)).Values;

    private static Func<TOwner, TValue> FieldGetter<TOwner, TValue>(string name)
    {
        var field = typeof(TOwner).GetField(name, Any) ?? throw Missing(typeof(TOwner).Name + "." + name);
        var owner = Expression.Parameter(typeof(TOwner));
        return Expression.Lambda<Func<TOwner, TValue>>(Expression.Convert(Expression.Field(owner, field), typeof(TValue)), owner).Compile();
    }

    private static Exception Missing(string member) =>
        new InvalidOperationException($"the NLua library in use has no member {member}; the runtime layer is built for NLua 1.6.0");
}
