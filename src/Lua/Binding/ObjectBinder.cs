// Binding of .NET objects for Lua. An object reaches Lua as a 16-byte userdata (a marker and a GC
// handle of the object) whose metatable belongs to its type; one object keeps one userdata while Lua
// holds it, so identity and table keys work. Members are found on first use and their Lua accessors
// kept in the type's tables (Support.lua maketype), so `ctx.width` costs one managed call after the
// first: a C function whose upvalue is a handle of the member, on the cheap unmanaged entry path.
//
// Every entry point here is called by Lua and answers with values or a message: it never raises a
// Lua error and never lets an exception out (see LuaState). A getter gives the value, or nil and a
// message; a setter gives nothing, or a message; the fallbacks and methods give "ok, value..." or
// "false, message".
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Lua.Core;
using KLua = KeraLua.Lua;
using N = Lua.Core.LuaNative;

namespace Lua.Binding;

/// <summary>Binds .NET objects and types for one Lua state.</summary>
internal sealed unsafe partial class ObjectBinder
{
    /// <summary>
    /// Eight bytes of marker followed by eight bytes of id. TryGetObject and Collect compare a
    /// block's length with this size before reading it, so the layout written in PushObject and the
    /// offsets read there must change together.
    /// </summary>
    private const int UserDataSize = 16;
    private const long Marker = 0x4C75_614F_626A_6563; // "LuaObjec"

    private readonly LuaState owner;
    private readonly LuaExposure exposure;
    // The objects Lua holds, by the GC handle in their userdata, and that handle by object.
    private readonly Dictionary<IntPtr, object> objects = new();
    private readonly Dictionary<object, IntPtr> ids = new(ReferenceEqualityComparer.Instance);
    // Bindings by the type Lua sees (the open class an object is exposed as, or its own type when opaque).
    private readonly Dictionary<Type, TypeBinding> instanceTypes = new();
    private readonly Dictionary<Type, TypeBinding> opaqueTypes = new();
    private readonly Dictionary<Type, TypeBinding> staticTypes = new();
    // The binding of each runtime type met so far.
    private readonly Dictionary<Type, TypeBinding> byRuntimeType = new();
    private readonly List<MemberBinding> members = new();
    // Listeners added from Lua, by event source, so Lua can remove them again; they live as long as the source.
    private readonly ConditionalWeakTable<object, Dictionary<EventInfo, List<(LuaFunction Function, Delegate Handler)>>> listeners = new();
    private readonly int proxies, makeType, makeMethod, handler;
    // The binder as its C functions find it (their first upvalue).
    private GCHandle self;

    public ObjectBinder(LuaState owner, int support, LuaExposure exposure)
    {
        this.owner = owner;
        this.exposure = exposure;
        self = GCHandle.Alloc(this);
        var L = owner.Enter();
        int Field(string name)
        {
            LuaState.PushRef(L, support);
            L.GetField(-1, name);
            var r = L.Ref(LuaRegistry.Index);
            L.Pop(1);
            return r;
        }
        proxies = Field("proxies");
        makeType = Field("maketype");
        makeMethod = Field("makemethod");
        handler = Field("handler");
    }

    /// <summary>Number of types bound so far (instance, opaque and static sides).</summary>
    public int TypeCount => instanceTypes.Count + opaqueTypes.Count + staticTypes.Count;

    /// <summary>What scripts may see into.</summary>
    public LuaExposure Exposure => exposure;

    /// <summary>Every object Lua holds through this binder.</summary>
    public IReadOnlyCollection<object> LiveObjects() => objects.Values.ToArray();

    internal void Register(MemberBinding member)
    {
        member.Handle = GCHandle.ToIntPtr(GCHandle.Alloc(member));
        members.Add(member);
    }

    /// <summary>Frees the handles of the binder, its members and the objects Lua still held; once the state is closed.</summary>
    public void Release()
    {
        foreach (var m in members) GCHandle.FromIntPtr(m.Handle).Free();
        members.Clear();
        foreach (var h in objects.Keys) GCHandle.FromIntPtr(h).Free();
        objects.Clear();
        ids.Clear();
        if (self.IsAllocated) self.Free();
    }

    // ---- objects ----

    /// <summary>Pushes an object as its userdata, reusing the one Lua already holds for it.</summary>
    /// <exception cref="LuaError">The userdata does not fit under the heap ceiling (nothing is pushed).</exception>
    public void PushObject(KLua L, object value)
    {
        bool identity = !value.GetType().IsValueType;
        if (identity && ids.TryGetValue(value, out var known))
        {
            LuaState.PushRef(L, proxies);
            if (L.RawGetInteger(-1, (long)known) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(2);
        }
        // The userdata, its entry in the proxy table and, for a type met for the first time, its binding.
        long room = 64 + (identity ? LuaState.EntryRoom(ids.Count) : 0);
        if (!byRuntimeType.ContainsKey(value.GetType())) room += NewTypeRoom + 4 * LuaState.ReferenceRoom(L);
        owner.EnsureRoom(L, room);
        var binding = BindingOf(L, value);
        var block = (long*)L.NewUserData(UserDataSize);
        var handle = GCHandle.ToIntPtr(GCHandle.Alloc(value));
        block[0] = Marker;
        block[1] = (long)handle;
        LuaState.PushRef(L, binding.Metatable);
        L.SetMetaTable(-2);
        objects[handle] = value;
        if (!identity) return;
        ids[value] = handle;
        LuaState.PushRef(L, proxies);
        L.PushCopy(-2);
        L.RawSetInteger(-2, (long)handle);
        L.Pop(1);
    }

    /// <summary>The object behind a userdata of this binder.</summary>
    public bool TryGetObject(KLua L, int index, out object value) => TryGetObject(L.Handle, index, out value);

    /// <summary>The object behind a userdata of this binder (a released one gives none).</summary>
    public static bool TryGetObject(IntPtr L, int index, out object value)
    {
        value = null!;
        var block = ObjectBlock(L, index);
        if (block == null) return false;
        value = GCHandle.FromIntPtr((IntPtr)block[1]).Target!;
        return value != null;
    }

    // The block of a userdata of this binder that still holds its object: [marker, handle]; null for anything else.
    // The size is checked before the block is read, so a smaller userdata of someone else is never read past its end.
    private static long* ObjectBlock(IntPtr L, int index)
    {
        if (N.lua_type(L, index) != N.TypeUserData || N.lua_rawlen(L, index) != UserDataSize) return null;
        var block = (long*)N.lua_touserdata(L, index);
        return block[0] == Marker && block[1] != 0 ? block : null;
    }

    // What binding a type makes on the heap: its metatable, three member tables and a few closures.
    private const long NewTypeRoom = 4 << 10;

    private TypeBinding BindingOf(KLua L, object value)
    {
        if (value is StaticMembers s) return BindingOf(L, s.Type, staticTypes, isStatic: true, isOpaque: false);
        var runtimeType = value.GetType();
        if (byRuntimeType.TryGetValue(runtimeType, out var known)) return known;
        var exposed = exposure.ExposedAs(runtimeType);
        var binding = exposed == null
            ? BindingOf(L, runtimeType, opaqueTypes, isStatic: false, isOpaque: true)
            : BindingOf(L, exposed, instanceTypes, isStatic: false, isOpaque: false);
        byRuntimeType[runtimeType] = binding;
        return binding;
    }

    private TypeBinding BindingOf(KLua L, Type type, Dictionary<Type, TypeBinding> table, bool isStatic, bool isOpaque)
    {
        if (table.TryGetValue(type, out var binding)) return binding;
        binding = new TypeBinding(this, exposure, type, isStatic, isOpaque);
        int top = L.GetTop();
        LuaState.PushRef(L, handler);
        LuaState.PushRef(L, makeType);
        L.PushString(isStatic ? "type " + type.FullName : type.FullName ?? type.Name);
        PushEntry(L, GCHandle.ToIntPtr(self), (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexEntry);
        PushEntry(L, GCHandle.ToIntPtr(self), (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NewIndexEntry);
        PushEntry(L, GCHandle.ToIntPtr(self), (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectEntry);
        PushEntry(L, GCHandle.ToIntPtr(self), (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToTextEntry);
        PushEntry(L, GCHandle.ToIntPtr(self), (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EqualEntry);
        owner.CallKeep(L, top, 6, 4, "binding " + type.Name);
        binding.Methods = L.Ref(LuaRegistry.Index);
        binding.Setters = L.Ref(LuaRegistry.Index);
        binding.Getters = L.Ref(LuaRegistry.Index);
        binding.Metatable = L.Ref(LuaRegistry.Index);
        L.SetTop(top);
        table[type] = binding;
        return binding;
    }

    private TypeBinding BindingOf(object target) =>
        target is StaticMembers s ? staticTypes[s.Type] : byRuntimeType[target.GetType()];

    /// <summary>
    /// Static accessors and events take no instance, so the wrapper is turned into null before it
    /// reaches them.
    /// </summary>
    private static object? Instance(object target) => target is StaticMembers ? null : target;

    // ---- entry points called by Lua ----

    // Unmanaged entries: the first upvalue is a handle of the binder or of the member served (only
    // this binder makes these closures, so the handle is of the kind the entry expects).
    private static T Up<T>(IntPtr state) where T : class => Unsafe.As<T>(GCHandle.FromIntPtr(N.lua_touserdata(state, N.UpValueIndex(1))).Target!);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexEntry(IntPtr state) => Up<ObjectBinder>(state).Index(state);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexEntry(IntPtr state) => Up<ObjectBinder>(state).NewIndex(state);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectEntry(IntPtr state) => Up<ObjectBinder>(state).Collect(state);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToTextEntry(IntPtr state) => Up<ObjectBinder>(state).ToText(state);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualEntry(IntPtr state) => Up<ObjectBinder>(state).Equal(state);

    // The hot path of every property read: no exception handling of its own (that costs a third of
    // the read); the compiled getter catches what the member throws and gives it back.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetEntry(IntPtr state)
    {
        var member = Up<ValueMember>(state);
        var binding = member.Owner;
        if (!TryGetObject(state, 1, out var target) || !binding.Accepts(target)) return binding.Binder.Misread(state, member);
        var owner = binding.Binder.owner;
        var previous = owner.BeginCallback(state, out var L);
        var thrown = member.Getter!(state, L, binding.IsStatic ? null : target);
        owner.EndCallback(previous);
        return thrown == null ? 1 : binding.Binder.Misread(state, member, thrown);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetEntry(IntPtr state)
    {
        var member = Up<ValueMember>(state);
        return member.Owner.Binder.Set(state, member);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InvokeEntry(IntPtr state)
    {
        var method = Up<MethodMember>(state);
        return method.Owner.Binder.Invoke(state, method);
    }

    // __index fallback: (self, key) -> ok, value. Installs the member's accessor for next time.
    private int Index(IntPtr state)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            if (!TryGetObject(L, 1, out var target)) return Fail(L, "indexing something that is not a bound object");
            var binding = BindingOf(target);
            if (binding.IsOpaque) return Fail(L, $"a {binding.Type.Name} is not open to scripts");
            if (L.Type(2) != LuaType.String) return Answer(L);
            var name = L.ToString(2, false)!;
            switch (binding.Resolve(name))
            {
                case ValueMember { Getter: { } getter } value:
                    Install(L, binding.Getters, name, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetEntry, value);
                    L.PushBoolean(true);
                    if (getter(state, L, Instance(target)) is { } thrown)
                    {
                        L.Pop(1);
                        return Fail(L, thrown);
                    }
                    return 2;
                case MethodMember method:
                    PushMethod(L, binding, method);
                    L.PushBoolean(true);
                    L.Insert(-2);
                    return 2;
                case EventMember e:
                    L.PushBoolean(true);
                    PushObject(L, new EventSlot(this, Instance(target), e.Info));
                    return 2;
                default:
                    return Answer(L);
            }
        }
        catch (Exception e) { return Fail(L, e); }
        finally { owner.EndCallback(previous); }
    }

    // __newindex fallback: (self, key, value) -> ok | false, message.
    private int NewIndex(IntPtr state)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            if (!TryGetObject(L, 1, out var target)) return Fail(L, "setting a field of something that is not a bound object");
            var binding = BindingOf(target);
            var name = L.Type(2) == LuaType.String ? L.ToString(2, false)! : null;
            if (name == null || binding.Resolve(name) is not ValueMember { Setter: not null } member)
                return Fail(L, $"{binding.Type.Name} has no writable member '{(name ?? L.TypeName(2))}'");
            Install(L, binding.Setters, name, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SetEntry, member);
            if (Store(L, target, member) is { } problem) return Fail(L, problem);
            L.PushBoolean(true);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
        finally { owner.EndCallback(previous); }
    }

    // A getter's refusal: (self) -> nil, message; for a wrong object or what the member threw.
    private int Misread(IntPtr state, ValueMember member, Exception? thrown = null)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            return Refuse(L, thrown == null ? $"{member.FullName} read on something that is not a {member.Owner.Type.Name}" : Describe(thrown));
        }
        catch (Exception e) { Engine.Platform.EngineLog.Exception(e); return 0; }
        finally { owner.EndCallback(previous); }
    }

    // A member's setter: (self, value) -> nothing | message.
    private int Set(IntPtr state, ValueMember member)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            if (!TryGetObject(state, 1, out var target) || !member.Owner.Accepts(target))
                return Say(L, $"{member.FullName} set on something that is not a {member.Owner.Type.Name}");
            // (self, value) -> (self, nil, value): Store reads the value at 3, as __newindex passes it.
            L.PushNil();
            L.Insert(2);
            return Store(L, target, member) is { } problem ? Say(L, problem) : 0;
        }
        catch (Exception e) { return Say(L, Describe(e)); }
        finally { owner.EndCallback(previous); }
    }

    // Stores the value at 3 into the member; the reason when it does not fit.
    private string? Store(KLua L, object target, ValueMember member)
    {
        // A text member set from a Lua string or number may be served by the host (its string pool).
        if (member.ValueType == typeof(string) && owner.TextStore is { } store && L.Type(3) is LuaType.String or LuaType.Number
            && store(target, member.Name, TextBytes(L, 3)))
            return null;
        if (!TryToClr(L, 3, member.ValueType, out var value, out var problem))
            return $"{member.FullName} takes {TypeText(member.ValueType)}: {problem}";
        member.Setter!(Instance(target), value);
        return null;
    }

    // A method: (self, args...) -> ok, result | false, message.
    private int Invoke(IntPtr state, MethodMember method)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            int n = L.GetTop();
            int first = 1;
            object? instance = null;
            if (method.IsStatic)
            {
                // Both T.F(x) and T:F(x) work for a published type.
                if (n >= 1 && TryGetObject(L, 1, out var t) && method.Owner.Accepts(t)) first = 2;
            }
            else
            {
                if (n < 1 || !TryGetObject(L, 1, out var t) || !method.Owner.Accepts(t))
                    return Fail(L, $"{method.FullName} needs its object first: call it as obj:{method.Name}(...)");
                instance = t;
                first = 2;
            }
            int argc = n - first + 1;
            var overload = Choose(L, method, first, argc);
            if (overload == null)
                return Fail(L, $"no overload of {method.FullName} takes ({ArgumentTypes(L, first, n)})");
            var args = new object?[overload.Parameters.Length];
            for (int i = 0; i < args.Length; i++)
            {
                if (i < argc)
                {
                    if (!TryToClr(L, first + i, overload.Types[i], out args[i], out var problem))
                        return Fail(L, $"{method.FullName}: argument {i + 1} must be {TypeText(overload.Types[i])}: {problem}");
                }
                else args[i] = overload.Parameters[i].HasDefaultValue ? overload.Parameters[i].DefaultValue : Type.Missing;
            }
            object? result;
            try { result = overload.Invoker.Invoke(instance, args.AsSpan()); }
            catch (TargetInvocationException e) when (e.InnerException != null) { return Fail(L, $"{method.FullName}: {e.InnerException.GetType().Name}: {e.InnerException.Message}"); }
            catch (Exception e) when (e is not OutOfMemoryException) { return Fail(L, $"{method.FullName}: {e.GetType().Name}: {e.Message}"); }
            L.PushBoolean(true);
            if (overload.IsVoid) return 1;
            Push(L, result);
            return 2;
        }
        catch (Exception e) { return Fail(L, e); }
        finally { owner.EndCallback(previous); }
    }

    /// <summary>
    /// Adds up the argument scores and keeps the highest. Scores of 3 and 2 total 5, while a single
    /// 0 turns the total into -1, which ends the loop and cannot beat the starting best of -1. A
    /// call without arguments totals 0 and so can still match. On a tie the earlier overload stays;
    /// null means none fits.
    /// </summary>
    private Overload? Choose(KLua L, MethodMember method, int first, int argc)
    {
        Overload? best = null;
        int bestScore = -1;
        foreach (var o in method.Overloads)
        {
            if (argc < o.Required || argc > o.Parameters.Length) continue;
            int score = 0;
            for (int i = 0; i < argc && score >= 0; i++)
            {
                int s = Score(L, first + i, o.Types[i]);
                score = s == 0 ? -1 : score + s;
            }
            if (score > bestScore) { best = o; bestScore = score; }
        }
        return best;
    }

    // __gc: Lua dropped the userdata, so the object is no longer held for it.
    private int Collect(IntPtr state)
    {
        try
        {
            var previous = owner.BeginCallback(state, out var L);
            try
            {
                var block = ObjectBlock(state, 1);
                if (block != null)
                {
                    var handle = (IntPtr)block[1];
                    // A finalizer of the game may still reach the userdata: it finds a released object.
                    block[1] = 0;
                    if (objects.Remove(handle, out var value) && ids.TryGetValue(value, out var latest) && latest == handle)
                        ids.Remove(value);
                    GCHandle.FromIntPtr(handle).Free();
                }
            }
            finally { owner.EndCallback(previous); }
        }
        catch (Exception e) { Engine.Platform.EngineLog.Exception(e); }
        return 0;
    }

    // __tostring: always a string.
    private int ToText(IntPtr state)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            string text;
            if (!TryGetObject(L, 1, out var target)) text = "(released object)";
            else
            {
                try { text = target.ToString() ?? target.GetType().Name; }
                catch (Exception) { text = target.GetType().Name; }
            }
            PushMessage(L, text, cut: false);
            return 1;
        }
        catch (Exception) { PushMessage(L, "(object)"); return 1; }
        finally { owner.EndCallback(previous); }
    }

    // __eq: value equality for boxed values, identity otherwise.
    private int Equal(IntPtr state)
    {
        var previous = owner.BeginCallback(state, out var L);
        try
        {
            // When the references differ, the left object's own Equals decides, so reference types
            // that override it, such as the StaticMembers record, also compare by content. An
            // Equals that throws counts as not equal.
            bool same = TryGetObject(L, 1, out var a) && TryGetObject(L, 2, out var b) && (ReferenceEquals(a, b) || SafeEquals(a, b));
            L.PushBoolean(same);
            return 1;
        }
        catch (Exception) { L.PushBoolean(false); return 1; }
        finally { owner.EndCallback(previous); }

        static bool SafeEquals(object a, object b)
        {
            try { return a.Equals(b); }
            catch (Exception) { return false; }
        }
    }

    // ---- helpers ----

    private void Install(KLua L, int table, string name, IntPtr accessor, MemberBinding member)
    {
        owner.EnsureRoom(L, LuaState.StringRoom(3L * name.Length) + 256);
        LuaState.PushRef(L, table);
        L.PushString(name);
        PushEntry(L, member.Handle, accessor);
        L.RawSet(-3);
        L.Pop(1);
    }

    // A C function with one upvalue, the handle it finds its binder or member by.
    private static void PushEntry(KLua L, IntPtr handle, IntPtr function)
    {
        N.lua_pushlightuserdata(L.Handle, handle);
        N.lua_pushcclosure(L.Handle, function, 1);
    }

    // Leaves the method's Lua closure on the stack and keeps it in the type's method table.
    private void PushMethod(KLua L, TypeBinding binding, MethodMember method)
    {
        owner.EnsureRoom(L, LuaState.StringRoom(3L * method.Name.Length) + 512);
        int top = L.GetTop();
        LuaState.PushRef(L, handler);
        LuaState.PushRef(L, makeMethod);
        PushEntry(L, method.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&InvokeEntry);
        owner.CallKeep(L, top, 1, 1, "binding " + method.FullName);
        LuaState.PushRef(L, binding.Methods);
        L.PushString(method.Name);
        L.PushCopy(-3);
        L.RawSet(-3);
        L.Pop(1);
        L.Remove(top + 1); // the handler
    }

    private static int Answer(KLua L)
    {
        L.PushBoolean(true);
        L.PushNil();
        return 2;
    }

    private int Fail(KLua L, string message)
    {
        L.PushBoolean(false);
        PushMessage(L, message);
        return 2;
    }

    private int Fail(KLua L, Exception e) => Fail(L, Describe(e));

    private static string Describe(Exception e) => e is LuaError le ? le.Message : e.GetType().Name + ": " + e.Message;

    // A getter's refusal: nil and the message.
    private int Refuse(KLua L, string message)
    {
        L.PushNil();
        PushMessage(L, message);
        return 2;
    }

    // A setter's refusal: the message.
    private int Say(KLua L, string message)
    {
        PushMessage(L, message);
        return 1;
    }

    // Messages quote what a script passed (a string argument, say), so they are cut to a readable length.
    private const int MaxMessage = 2000;

    /// <summary>
    /// Pushes a message for Lua to raise: cut to a readable length, and Lua's own memory message (which
    /// takes no room) when even that does not fit under the heap ceiling.
    /// </summary>
    internal void PushMessage(KLua L, string message, bool cut = true)
    {
        if (cut && message.Length > MaxMessage) message = message[..MaxMessage] + "...";
        // One string and nothing else is made here, so it needs no margin.
        L.PushString(owner.HasRoom(L, LuaState.StringRoom(3L * message.Length), margin: 0) ? message : LuaState.NoRoomMessage);
    }

    private static string ArgumentTypes(KLua L, int first, int last)
    {
        var names = new List<string>();
        for (int i = first; i <= last; i++) names.Add(L.TypeName(i));
        return string.Join(", ", names);
    }

    // ---- events ----

    internal void AddListener(object? target, EventInfo info, LuaFunction function)
    {
        var handler = LuaDelegates.Create(owner, info.EventHandlerType!, function);
        info.AddEventHandler(target, handler);
        var key = target ?? info.DeclaringType!;
        var byEvent = listeners.GetOrCreateValue(key);
        if (!byEvent.TryGetValue(info, out var list)) byEvent[info] = list = new();
        list.Add((function, handler));
    }

    internal bool RemoveListener(object? target, EventInfo info, LuaFunction function)
    {
        var key = target ?? info.DeclaringType!;
        if (!listeners.TryGetValue(key, out var byEvent) || !byEvent.TryGetValue(info, out var list)) return false;
        int at = list.FindIndex(l => l.Function.Equals(function));
        if (at < 0) return false;
        info.RemoveEventHandler(target, list[at].Handler);
        list[at].Function.Dispose();
        list.RemoveAt(at);
        return true;
    }

    /// <summary>
    /// Counts listeners added through AddListener; handlers that .NET code attached to the event
    /// are not included.
    /// </summary>
    internal int ListenerCount(object? target, EventInfo info) =>
        listeners.TryGetValue(target ?? info.DeclaringType!, out var byEvent) && byEvent.TryGetValue(info, out var list) ? list.Count : 0;
}
