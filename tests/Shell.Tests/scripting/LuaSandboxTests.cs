// The game's scripts in the shell's own Lua state, bound by the demo's hot-update code as in the
// product: what they can reach of .NET (a walk over every member of "ctx" and of every published
// facade, by type), and the escapes a hostile script tries, each refused with a Lua error while the
// process and the state live on.
using System.Reflection;
using Engine.Core;
using Engine.UI;
using Formats.Compression;
using Formats.Settings;
using Shell.Foundation.Texts;
using Shell.Scripting;
using Shell.Scripting.Binding;
using Shell.Startup;
using Shell.Startup.Ui;

namespace Shell.Tests.Scripting;

public sealed class LuaSandboxTests : ScriptTestBase
{
    /// <summary>
    /// The hot-update code has to be loaded before InitLuaState, which binds through it. The script
    /// loader is attached but never dealt, so it holds no scripts and only serves as an object that
    /// scripts can reach through ctx.
    /// </summary>
    private Lua.LuaState StartDemoBinding()
    {
        LoadDemoHotUpdate();
        Ctx.baseCanvas = new SceneObject("BaseCanvas");
        Ctx.luaAssetLoader = new LuaBundleLoader(Ctx, false);
        Ctx.InitLuaState();
        var state = Ctx.LuaState!;
        // What start-up does once its scripts ran: the doors of the start-up scripts close.
        state.RemoveClrAccess();
        return state;
    }

    // What must never have its members reach a script, named here independently of the binder's own list.
    private static bool MustStayClosed(Type t) =>
        t.Namespace is { } ns && (ns.StartsWith("NLua", StringComparison.Ordinal) || ns.StartsWith("KeraLua", StringComparison.Ordinal)
            || ns.StartsWith("System.Reflection", StringComparison.Ordinal) || ns.StartsWith("System.IO", StringComparison.Ordinal)
            || ns.StartsWith("System.Diagnostics", StringComparison.Ordinal) || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal))
        || t.Assembly == typeof(Lua.LuaState).Assembly
        || typeof(Type).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(Stream).IsAssignableFrom(t)
        || typeof(System.Runtime.Loader.AssemblyLoadContext).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)
        || t == typeof(ShellSecrets);

    [Fact]
    public void Every_type_reachable_from_ctx_and_the_published_facades_is_one_scripts_may_see_into()
    {
        var state = StartDemoBinding();
        // The flag says how a root is walked: ctx is an object, so its instance members count,
        // while a published facade is a type, so its static members do.
        var roots = new List<(Type, bool Static)> { (typeof(GameContext), false) };
        // Collects the text form of every userdata global. A published type prints as "type " and
        // its full name; other objects such as ctx print differently and are skipped in the loop.
        var globals = (global::Lua.Binding.LuaTable)state.DoString("""
            local names = {}
            for k, v in pairs(_G) do if type(v) == "userdata" then names[#names + 1] = tostring(v) end end
            return names
            """)[0]!;
        // Lua lists start at 1, so the loop includes the length itself.
        for (long i = 1; i <= state.Length(globals); i++)
        {
            var text = (string)state.GetField(globals, i)!;
            if (!text.StartsWith("type ", StringComparison.Ordinal)) continue;
            // Cuts off the five characters of "type ", so "type System.Math" would leave
            // "System.Math".
            var name = text[5..];
            // The hot-update context is asked first, so that a type of the same name in another
            // loaded assembly does not take the place of the published one.
            var type = HotUpdateLoadContext.Current!.FindType(name)
                ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name)).FirstOrDefault(t => t != null);
            // A name that does not resolve fails the test, because skipping it would quietly
            // shrink the walk.
            Assert.True(type != null, "no type " + name);
            roots.Add((type!, true));
        }
        // Two facades that must be among the roots. If the listing came back empty, ctx would be
        // the only root and the check below would prove little.
        Assert.Contains(roots, r => r.Item1.Name == "UiKit");
        Assert.Contains(roots, r => r.Item1 == typeof(MergeTwo.Runtime.Scripts.MergeTwoGameCtrl));

        var walk = SurfaceWalk.From(Shell.ShellServices.LuaExposure, roots);
        // Compares what the exposure opens with the separate list in MustStayClosed, so a mistake
        // in the exposure cannot excuse itself. The message names each type that slipped through.
        var open = walk.Open.Where(MustStayClosed).Select(t => t.FullName).ToList();
        Assert.True(open.Count == 0, "scripts can look into: " + string.Join(", ", open));
        // The walk went where the lobby goes, so it is not vacuous; the forbidden kinds it met stay opaque.
        foreach (var t in new[] { typeof(SceneObject), typeof(Image), typeof(TextLabel), typeof(Button), typeof(LoadingPage), typeof(LanguageProcessor), typeof(Engine.Assets.Sprite) })
            Assert.Contains(t, walk.Open);
        // ctx has a member of this type, so the walk must have met it; finding it here shows that
        // it was met and kept shut.
        Assert.Contains(typeof(Lua.LuaState), walk.Opaque);
        Assert.Contains(walk.Opaque, typeof(Delegate).IsAssignableFrom);
        // The script key is not a member scripts reach.
        Assert.DoesNotContain("xxKey", walk.MembersOf(typeof(GameContext)));
        // Member names are compared by exact case, so both spellings are checked.
        Assert.DoesNotContain("XXKey", walk.MembersOf(typeof(GameContext)));
        // MembersOf gives an empty set for a type it does not know, and the two checks above would
        // pass on that. This one shows that the members of GameContext were really gathered.
        Assert.Contains("CurLanguage", walk.MembersOf(typeof(GameContext)));
    }

    /// <summary>
    /// The probes fail in different ways: a type the exposure keeps shut names itself, a removed
    /// function or library is nil, and a library asked for by name is not a module. The last row
    /// takes a detour through the script loader back to the same context and ends at the same
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("ctx.luaState.Interpreter.State:OpenLibs()", "LuaState is not open to scripts")]
    [InlineData("ctx.LuaState.Interpreter:DoFile('/etc/passwd')", "LuaState is not open to scripts")]
    [InlineData("ctx.luaState:Dispose()", "LuaState is not open to scripts")]
    [InlineData("ctx.LuaState:DoString('return 1')", "LuaState is not open to scripts")]
    [InlineData("os.execute('touch /tmp/owned')", "attempt to call a nil value (field 'execute')")]
    [InlineData("io.open('/etc/passwd')", "attempt to index a nil value (global 'io')")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')")]
    [InlineData("require('io')", "module 'io' not found")]
    [InlineData("ctx.loadDllProcessor:OnDllLoaded('x', 'MZ')", "LoadDllProcessor is not open to scripts")]
    [InlineData("return ctx.luaAssetLoader.ctx.luaState.Interpreter", "LuaState is not open to scripts")]
    public void Escapes_through_the_context_and_the_standard_libraries_are_refused_with_a_Lua_error(string probe, string expected)
    {
        var state = StartDemoBinding();
        // The "=" makes Lua use the chunk name as it stands in its messages.
        var e = Assert.Throws<Lua.Core.LuaError>(() => state.DoString(probe, "=probe"));
        Assert.Contains(expected, e.LuaMessage);
        Assert.False(state.IsDisposed);
        // Reads a bound member after the refusal to show that the binding still works. Multiplying
        // by zero makes the result 6 whatever the screen width is.
        Assert.Equal(6L, state.DoString("return ctx.ScreenWidth * 0 + 6")[0]);
        // The file the os.execute probe would have created.
        Assert.False(File.Exists("/tmp/owned"));
    }

    [Fact]
    public void A_script_decodes_LZMA_data_only_up_to_the_heap_ceiling()
    {
        var state = StartDemoBinding();
        // The unbounded decoder of the shell's own files is not for scripts.
        Assert.Contains("not open to scripts", Assert.Throws<InvalidOperationException>(() => state.PublishType("LzmaData", typeof(LzmaData))).Message);
        // Scripts still see the name LzmaData, but it is now bound to ScriptLzma, which checks the
        // declared length.
        state.PublishType("LzmaData", typeof(ScriptLzma));
        // The forged data follows the 13-byte LZMA header: the first byte of a real stream, four
        // bytes of window size and eight little-endian bytes of length, then 262144 zero bytes.
        // pcall turns the refusals into values, so a single run returns all seven results.
        var result = state.DoString("""
            local packed = LzmaData.Compress(string.rep("ab", 1000))
            local plain = LzmaData.Decompress(packed)
            -- 256 KB that declare 2 GB (and a 4 GB window).
            local forged = packed:sub(1, 1) .. "\255\255\255\255" .. string.pack("<i8", 2000000000) .. string.rep("\0", 262144)
            local ok, err = pcall(LzmaData.Decompress, forged)
            local okLength, errLength = pcall(LzmaData.ReadLength, forged)
            return #plain, plain:sub(1, 4), ok, err, okLength, errLength, LzmaData.ReadLength(packed)
            """, "=probe");
        Assert.Equal(2000L, result[0]);
        Assert.Equal("abab", result[1]);
        Assert.Equal(false, result[2]);
        // The message quotes the length from the header. The ceiling is read from the state, so
        // the test follows its setting.
        Assert.Contains($"LZMA data declares 2000000000 bytes, more than a script may decode (the Lua heap's ceiling, {state.HeapCeilingBytes} bytes", (string)result[3]!);
        // Asking only for the length is refused by the same limit, while the honest stream still
        // reports its 2000 bytes.
        Assert.Equal(false, result[4]);
        Assert.Contains("more than a script may decode", (string)result[5]!);
        Assert.Equal(2000L, result[6]);
        Assert.False(state.IsDisposed);
    }

    [Fact]
    public void The_script_key_is_not_readable_from_Lua_while_NET_keeps_it()
    {
        var state = StartDemoBinding();
        // Reading a member that scripts cannot see gives nil, whereas writing one raises an error,
        // so the two need different checks.
        Assert.Equal(new object?[] { null, null }, state.DoString("return ctx.xxKey, ctx.XXKey"));
        Assert.Contains("has no writable member 'xxKey'", Assert.Throws<Lua.Core.LuaError>(() => state.DoString("ctx.xxKey = 'abc'")).LuaMessage);
        // Checked after the attempted write, so it also shows that the value did not change.
        Assert.Equal(ScriptContent.Key, Ctx.XXKey);
    }
}

/// <summary>
/// Every type whose members a script can reach, found by walking public members by type from the roots
/// (a superset of what the binder offers: every public property, field, method result and value a
/// .NET callback hands a Lua function), with the exposure deciding what is open and what is opaque.
/// </summary>
internal sealed class SurfaceWalk
{
    private readonly Lua.Binding.LuaExposure exposure;
    /// <summary>
    /// The names found per type. A type walked both as an object and as a static facade has one
    /// joint entry.
    /// </summary>
    private readonly Dictionary<Type, SortedSet<string>> members = new();

    private SurfaceWalk(Lua.Binding.LuaExposure exposure) => this.exposure = exposure;

    /// <summary>
    /// Roots are put in here without asking the exposure; other types get in only when the exposure
    /// opens them.
    /// </summary>
    public HashSet<Type> Open { get; } = new();
    /// <summary>
    /// Types that a visible member leads to but the exposure does not open. Their own members are
    /// not walked.
    /// </summary>
    public HashSet<Type> Opaque { get; } = new();

    /// <summary>
    /// An empty result can also mean that the type was never reached, so a check that a name is
    /// absent needs a second one that a known name is present.
    /// </summary>
    public IReadOnlyCollection<string> MembersOf(Type t) => members.TryGetValue(t, out var m) ? m : [];

    /// <summary>
    /// A sorted text listing of the whole surface, in the same order on each run, so that two
    /// listings can be compared.
    /// </summary>
    public string Describe() => string.Join("\n", members.OrderBy(m => m.Key.FullName).Select(m => m.Key.FullName + ": " + string.Join(" ", m.Value)))
        + "\nopaque: " + string.Join(" ", Opaque.Select(t => t.FullName).Order());

    /// <summary>
    /// Walks breadth first from the roots. Types refer to each other in circles, and the seen set
    /// ends the walk by letting each pair of type and static flag through once.
    /// </summary>
    public static SurfaceWalk From(Lua.Binding.LuaExposure exposure, IEnumerable<(Type Type, bool Static)> roots)
    {
        var walk = new SurfaceWalk(exposure);
        var seen = new HashSet<(Type, bool)>();
        var queue = new Queue<(Type, bool)>(roots);
        while (queue.Count > 0)
        {
            var (type, isStatic) = queue.Dequeue();
            if (!seen.Add((type, isStatic))) continue;
            walk.Open.Add(type);
            foreach (var (name, reached) in walk.Reaches(type, isStatic))
            {
                if (!walk.members.TryGetValue(type, out var names)) walk.members[type] = names = new SortedSet<string>(StringComparer.Ordinal);
                names.Add(name);
                // Looks through int? to int, so an optional value is judged by the type it holds.
                var t = Nullable.GetUnderlyingType(reached) ?? reached;
                // The name was already recorded above, and it has to be: CurLanguage is a string,
                // so its type is not walked, yet the tests look for such names in MembersOf.
                if (IsLuaValue(t)) continue;
                // The exposure may answer with a type other than the one asked about, and it is
                // that type which is walked. A member hands out an object, so the walk goes on
                // with instance members.
                if (exposure.ExposedAs(t) is { } exposed) queue.Enqueue((exposed, false));
                else walk.Opaque.Add(t);
            }
        }
        return walk;
    }

    // Values the binder turns into Lua values rather than bound objects.
    private static bool IsLuaValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(byte[]) || t == typeof(void)
        || typeof(global::Lua.Binding.LuaHandle).IsAssignableFrom(t) || typeof(Lua.Binding.ILuaValue).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface;

    /// <summary>
    /// May give the same name several times, once for the result and once for each callback
    /// argument; the caller's set keeps one copy of the name but follows every type.
    /// </summary>
    private IEnumerable<(string Name, Type Type)> Reaches(Type type, bool isStatic)
    {
        // Inherited instance members are found by default, but inherited static ones only with
        // FlattenHierarchy.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        foreach (var p in type.GetProperties(flags))
            if (p.GetIndexParameters().Length == 0 && Visible(p)) yield return (p.Name, p.PropertyType);
        foreach (var f in type.GetFields(flags))
            if (Visible(f)) yield return (f.Name, f.FieldType);
        foreach (var m in type.GetMethods(flags))
        {
            // Special names are accessors and operators, and the accessors are covered by their
            // properties and events. Open generic methods have no concrete result type to follow.
            // GetType is left out, since it would lead to Type from every object walked.
            if (m.IsSpecialName || m.ContainsGenericParameters || m.Name == nameof(GetType) || !Visible(m)) continue;
            yield return (m.Name, m.ReturnType);
            // A method that takes an Action<Button> lets a script's function receive a Button, so
            // Button counts as reached through that method.
            foreach (var p in m.GetParameters())
                foreach (var given in CallbackArguments(p.ParameterType)) yield return (m.Name, given);
        }
        // A handler's parameters reach the script in the same way as callback arguments.
        foreach (var e in type.GetEvents(flags))
            if (Visible(e) && e.EventHandlerType != null)
                foreach (var given in CallbackArguments(e.EventHandlerType)) yield return (e.Name, given);
    }

    /// <summary>
    /// A member is left out if either the NLua attribute or the exposure hides it.
    /// </summary>
    private bool Visible(MemberInfo m) => m.GetCustomAttribute<NLua.LuaHideAttribute>() == null && !exposure.IsWithheld(m);

    // A Lua function passed as a delegate receives the delegate's arguments as Lua values.
    private static IEnumerable<Type> CallbackArguments(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke
            ? invoke.GetParameters().Select(p => p.ParameterType)
            : [];
}
