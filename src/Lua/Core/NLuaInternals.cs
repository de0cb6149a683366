// The two members of NLua's own object translator that its public surface does not offer and the
// layer needs while `luanet` is open (until start-up scripts are set up): the queue of references of
// NLua's handles released by the finalizer, and the objects NLua keeps for its own userdata (for the
// object-pool report). Handles the layer hands out are its own (LuaHandle) and need nothing of NLua.
// They are bound once, by name, for the pinned version; a missing member stops the state from being
// created with a message naming it.
using System.Linq.Expressions;
using System.Reflection;
using NLua;
using KLua = KeraLua.Lua;

namespace Lua.Core;

internal static class NLuaInternals
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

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
