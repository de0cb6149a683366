// Data chunks run in isolation (the downloaded language file) and the removal of the doors to .NET.
using System.Text;
using Lua.Binding;
using Lua.Core;

namespace Lua.Tests;

/// <summary>
/// Checks what a script can reach and how much it may use. Run passes text to RunIsolated, which
/// executes it apart from the normal globals and returns just the table it was asked for; limits on
/// size, instructions and heap growth end it with a LuaError. The other tests use ordinary chunks
/// in the same kind of state and look for functions that must be absent, for refused bytecode and
/// for .NET access before and after RemoveClrAccess. Many end by running a normal script or reading
/// the hook mask, to show that the state still works after a refusal.
/// </summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The chunk name and table name are fixed, so the scripts must define LanguageData. Leaving
    /// out limits passes null on to RunIsolated.
    /// </summary>
    private LuaTable Run(string text, IsolationLimits? limits = null) =>
        lua.RunIsolated(Encoding.UTF8.GetBytes(text), "language_data", "LanguageData", limits);

    [Fact]
    public void Only_the_data_of_the_named_table_comes_out()
    {
        // The table mixes what may come out with what may not: the function f is dropped, the self
        // reference must still point to the same nested table, and the global Other must not
        // appear in the state.
        var t = Run("""
            local v = 2
            LanguageData = { version_language = "2", hello = "你好", nested = { count = v * 3, ok = true }, f = function() end }
            LanguageData.nested.self = LanguageData.nested
            Other = { secret = 1 }
            """);
        // Publishing the result as L lets an ordinary chunk read it, which also shows that it is a
        // table of the normal state.
        lua.Set("L", t);
        Assert.Equal(new object?[] { "2", "你好", 6L, true, null, true, null },
            lua.DoString("return L.version_language, L.hello, L.nested.count, L.nested.ok, L.f, L.nested.self == L.nested, Other"));
    }

    /// <summary>
    /// A string method fails because strings have no metatable during isolation. The loop of 900
    /// tables runs well over 1000 instructions and also grows the heap, so its row expects only
    /// "stopped after" and leaves open which limit ends it.
    /// </summary>
    [Theory]
    [InlineData("os.exit(1)", "attempt to index a nil value")]
    [InlineData("print('x')", "attempt to call a nil value")]
    [InlineData("LanguageData = { s = ('x'):rep(10) }", "attempt to index a string value")]
    [InlineData("while true do end", "stopped after 1000 instructions")]
    [InlineData("local t = {} for i = 1, 900 do t[i] = {} end", "stopped after")]
    [InlineData("Nothing = {}", "defines no table 'LanguageData'")]
    [InlineData("LanguageData = 'text'", "defines no table 'LanguageData'")]
    [InlineData("LanguageData = {", "unexpected symbol")]
    public void Code_limits_and_missing_data_are_refused(string text, string expected)
    {
        var e = Assert.Throws<LuaError>(() => Run(text, new IsolationLimits { MaxInstructions = 1000, MaxHeapGrowthKb = 16 }));
        Assert.Contains(expected, e.Message);
        // The state is whole again: strings have their methods, no hook is left.
        Assert.Equal("AB", lua.DoString("return ('ab'):upper()")[0]);
        // A hook left behind would go on firing in later, ordinary scripts of this state.
        Assert.Equal(0, (int)lua.Interpreter.State.HookMask);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Oversized_and_precompiled_chunks_are_refused_before_they_run()
    {
        // The text is valid Lua of 117 bytes, so only its size can be the reason for the refusal.
        var big = Assert.Throws<LuaError>(() => Run("LanguageData = {}" + new string(' ', 100), new IsolationLimits { MaxBytes = 50 }));
        Assert.Contains("more than the 50 accepted", big.Message);
        // Unlike the oversized text, this chunk would define the table if it ran; it must be
        // refused for being binary. It goes to RunIsolated directly because Run takes only text.
        var compiled = StateTests.Bytecode(lua, "LanguageData = {}");
        var binary = Assert.Throws<LuaError>(() => lua.RunIsolated(compiled, "language_data", "LanguageData"));
        Assert.Contains("binary chunk", binary.Message);
    }

    [Theory]
    [InlineData("string.dump")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loadlib")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    public void Files_commands_and_native_code_are_out_of_reach(string path)
    {
        // Indexing a nil parent would raise an error, so a nil result shows that string, package
        // or os is still there and only the named member is gone.
        Assert.Null(lua.DoString("return " + path)[0]);
        Assert.Equal("", lua.DoString("return package.cpath")[0]);
        // What the game uses of os stays.
        Assert.Equal(new object?[] { true, true, true, true }, lua.DoString(
            "return type(os.time()) == 'number', type(os.clock()) == 'number', type(os.date('%Y')) == 'string', os.difftime(5, 2) == 3"));
    }

    /// <summary>
    /// The chunk is refused even when the caller asks for mode "b", and a changed byte after the
    /// header makes no difference. For text, leaving out the environment and passing nil are
    /// different things: with an explicit nil the global x cannot be read, so pcall gives false.
    /// </summary>
    [Fact]
    public void Load_takes_source_text_only()
    {
        // The byte array arrives in Lua as a string, which is why the script can cut it with sub.
        lua.Set("compiled", StateTests.Bytecode(lua, "return 1"));
        Assert.Equal(new object?[] { null, true }, lua.DoString("""
            local f, err = load(compiled, "=c", "b")
            return f, err:find("attempt to load a binary chunk", 1, true) ~= nil
            """));
        // A damaged chunk is refused the same way rather than crashing the process.
        Assert.Equal(true, lua.DoString("""
            local damaged = compiled:sub(1, 20) .. "\255" .. compiled:sub(22)
            return select(2, load(damaged)):find("binary chunk", 1, true) ~= nil
            """)[0]);
        // Text loads as before, with or without an environment.
        Assert.Equal(new object?[] { 3L, 7L, false }, lua.DoString("""
            local env = { x = 7 }
            return load("return 1 + 2")(), load("return x", "=e", "t", env)(), (pcall(load("return x", "=n", "t", nil)))
            """));
    }

    /// <summary>
    /// Each probe is a call to a function that must not exist. The path through package.loaded is
    /// probed too, since it could lead to a second, fuller copy of the library.
    /// </summary>
    [Theory]
    [InlineData("debug.getupvalue(load, 2)")]
    [InlineData("debug.setupvalue(load, 2, nil)")]
    [InlineData("debug.upvaluejoin(load, 1, print, 1)")]
    [InlineData("debug.getregistry()")]
    [InlineData("debug.sethook(function() error('every frame') end, '', 1)")]
    [InlineData("debug.gethook()")]
    [InlineData("debug.getlocal(1, 1)")]
    [InlineData("debug.setlocal(1, 1, 0)")]
    [InlineData("debug.setmetatable('', nil)")]
    [InlineData("debug.getmetatable(routine)")]
    [InlineData("debug.getuservalue(io)")]
    [InlineData("package.loaded.debug.getregistry()")]
    public void The_debug_library_offers_nothing_that_reaches_into_other_functions_the_registry_or_hooks(string probe)
    {
        var e = Assert.Throws<LuaError>(() => lua.DoString(probe, "=probe"));
        // This text proves that the function is missing; one that existed and disliked its
        // arguments would give a different message.
        Assert.Contains("attempt to call a nil value", e.LuaMessage);
        Assert.Equal(0, (int)lua.Interpreter.State.HookMask);
        // The order of pairs is not defined, so the names are sorted, here in descending order,
        // before they are compared.
        Assert.Equal(new object?[] { "traceback", "getinfo" }, lua.DoString("""
            local names = {}
            for k in pairs(debug) do names[#names + 1] = k end
            table.sort(names, function(a, b) return a > b end)
            return table.unpack(names)
            """));
    }

    [Fact]
    public void What_error_reports_need_of_debug_stays_and_coroutines_behave_as_before()
    {
        var r = lua.DoString("""
            local function where() local i = debug.getinfo(2, "Slf") return i.short_src, i.currentline, i.func end
            local src, line, f = where()
            local tb = debug.traceback("here", 1)
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local first, second = co(1), co(10)
            local ok, e = pcall(coroutine.wrap(function() error("inside") end))
            return src, line, f, tb:match("^here\nstack traceback:") ~= nil, first, second, e, select(2, coroutine.resume(coroutine.create(function() return 7 end)))
            """, "=game/report.lua");
        Assert.Equal(new object?[] { "game/report.lua", 2L, null, true, 2L, 20L, "game/report.lua:6: inside", 7L }, r);
    }

    /// <summary>
    /// The scripts reach the ceiling in three ways: many small strings, a single request for 64
    /// MiB, and a table whose storage keeps growing.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(64) .. i end")]
    [InlineData("local s = ('x'):rep(64 << 20)")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = i end")]
    public void The_heap_ceiling_ends_a_greedy_script_with_a_logged_memory_error(string script)
    {
        // A state of its own with a ceiling of 8 MiB, so the shared one keeps its default options.
        using var small = new LuaState(new LuaStateOptions { MaxHeapBytes = 8 << 20 });
        var logged = new List<string>();
        // The sink is removed when this block ends, so only messages logged during the greedy
        // script are collected.
        using (Engine.Platform.EngineLog.AddSink(e => logged.Add(e.Message)))
        {
            var e = Assert.Throws<LuaError>(() => small.DoString(script, "=greedy"));
            Assert.Contains("not enough memory", e.Message);
            Assert.Equal(LuaErrorKind.Limit, e.Kind);
        }
        Assert.Contains(logged, m => m.Contains("Lua ran out of memory") && m.Contains("not enough memory"));
        // The ceiling holds even at the moment of failure: the request that would pass it is
        // refused, not granted and then reported.
        Assert.InRange(small.HeapBytes, 0, 8 << 20);
        // What the script held is garbage now; the state goes on.
        small.DoString("collectgarbage()");
        Assert.Equal("xxxx", small.DoString("return ('x'):rep(4)")[0]);
        Assert.Equal(0, small.CheckTop());
    }

    [Fact]
    public void A_games_own_global_metatable_survives_the_removal()
    {
        // Order matters: the script needs import, and its setmetatable replaces whatever metatable
        // _G had. RemoveClrAccess must then leave this one in place, so that reading nothing still
        // gives "strict:nothing".
        lua.EnableClrImport();
        lua.DoString("import('System') setmetatable(_G, { __index = function(_, k) return 'strict:' .. k end })");
        lua.RemoveClrAccess();
        Assert.Equal("strict:nothing", lua.DoString("return nothing")[0]);
    }

    [Fact]
    public void Clr_access_is_there_for_start_up_scripts_and_gone_after_removal()
    {
        lua.EnableClrImport();
        Assert.True(lua.HasClrAccess);
        Assert.Equal("3", lua.DoString("import('System') return tostring(Math.Max(2, 3))")[0]);
        // Keeps references in a table of the script's own, which clearing the globals alone would
        // not touch. The calls through Kept below must fail all the same.
        lua.DoString("""
            local io = import('System.IO')
            Kept = { io = io, file = File, luanet = luanet, math = Math }
            """);
        lua.RemoveClrAccess();
        Assert.False(lua.HasClrAccess);
        // rawget passes by any metatable on _G, so it shows that luanet and import are really gone
        // as entries.
        Assert.Equal(new object?[] { null, null, null, null }, lua.DoString("return rawget(_G, 'luanet'), rawget(_G, 'import'), Math, File"));
        Assert.Throws<LuaError>(() => lua.DoString("require('luanet')"));
        // What a script kept in its own tables no longer reaches .NET.
        foreach (var door in new[] { "Kept.math.Max(2, 3)", "Kept.file.Exists('x')", "Kept.io.Directory", "Kept.luanet.import_type('System.IO.File')" })
            Assert.Throws<LuaError>(() => lua.DoString("return " + door));
        // The lower-case math is Lua's own library and must survive the removal of the .NET class
        // Math.
        Assert.Equal(5L, lua.DoString("return math.max(2, 5)")[0]);
    }
}
