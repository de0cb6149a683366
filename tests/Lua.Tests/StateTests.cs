// Chunks, errors, dotted paths, tables and the state's diagnostics.
using Engine.Platform;
using Lua.Binding;
using Lua.Core;

namespace Lua.Tests;

/// <summary>
/// Covers the basic contract of LuaState: running chunks, reading and writing dotted paths, holding
/// tables and functions as handles, and reporting memory and objects. Scripts go in through
/// DoString or DoBytes and results come back as an array; failures in Lua arrive as LuaError with
/// kind, source, line and traceback. After failures and large calls CheckTop must be 0, since a
/// value left on the Lua stack would build up over time. Bytecode and ByteSink also serve the other
/// test classes.
/// </summary>
public sealed class StateTests : IDisposable
{
    private readonly LuaState lua = OpenState.With(typeof(List<int>), typeof(ByteSink));

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Chunks_return_their_values_and_keep_UTF8_text_intact()
    {
        // The last argument reaches the chunk as its "..." value. The nil among the results must
        // keep its place in the array, or the true after it would move up.
        var results = lua.DoString("local s = ... return 1, 2.5, '合成订单', s .. '房间', nil, true", "values", "大厅");
        Assert.Equal([1L, 2.5, "合成订单", "大厅房间", null, true], results);
        Assert.Equal(12L, lua.DoString("return #'合成订单'")[0]); // four characters, three bytes each
    }

    [Fact]
    public void Runtime_error_carries_message_traceback_and_location()
    {
        var e = Assert.Throws<LuaError>(() => lua.DoString("local function f()\n  local t = nil\n  return t.x\nend\nf()", "=game/lobby.lua"));
        Assert.Equal(LuaErrorKind.Runtime, e.Kind);
        Assert.Contains("attempt to index a nil value", e.LuaMessage);
        Assert.Equal("game/lobby.lua", e.Source);
        Assert.Equal(3, e.Line);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("game/lobby.lua:5", e.LuaTraceback); // the caller's line is in the stack
        Assert.Contains(e.LuaTraceback, e.Report);
    }

    [Fact]
    public void Syntax_error_names_chunk_and_line()
    {
        // Without a leading "=" or "@", Lua treats the chunk name as source text and shows it as
        // [string "..."].
        var e = Assert.Throws<LuaError>(() => lua.DoString("local a = 1\nlocal = 2", "LuaState"));
        Assert.Equal(LuaErrorKind.Syntax, e.Kind);
        Assert.Equal("[string \"LuaState\"]", e.Source);
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void Error_objects_that_are_not_strings_still_give_a_message()
    {
        // An error value can be any Lua value. With __tostring its result becomes the message; the
        // bare table below only has to give some text that contains "table".
        var table = Assert.Throws<LuaError>(() => lua.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", table.LuaMessage);
        var plain = Assert.Throws<LuaError>(() => lua.DoString("error({})"));
        Assert.Contains("table", plain.LuaMessage);
    }

    [Fact]
    public void Precompiled_chunks_run_only_where_the_mode_allows_them()
    {
        var bytes = Bytecode(lua, "return 40 + 2");
        Assert.Equal(42L, lua.DoBytes(bytes, "=precompiled", LuaChunkMode.Binary)[0]);
        // No mode is given here: the default accepts precompiled chunks, and Text must be passed
        // to keep them out.
        Assert.Equal(42L, lua.DoBytes(bytes, "=precompiled")[0]);
        var refused = Assert.Throws<LuaError>(() => lua.DoBytes(bytes, "=precompiled", LuaChunkMode.Text));
        Assert.Contains("binary chunk", refused.LuaMessage);
        Assert.Throws<LuaError>(() => lua.DoBytes("return 1"u8.ToArray(), "=text", LuaChunkMode.Binary));
    }

    /// <summary>The precompiled form of <paramref name="source"/>, dumped from the C side (scripts have no string.dump).</summary>
    internal static byte[] Bytecode(LuaState state, string source)
    {
        // Works on the raw KeraLua state, beneath LuaState, so it has to balance the stack itself.
        var L = state.Interpreter.State;
        int top = L.GetTop();
        // On success the compiled function lies on top of the stack, where Dump expects it. It is
        // never called.
        Assert.Equal(KeraLua.LuaStatus.OK, L.LoadString(source, "=dump"));
        var bytes = new MemoryStream();
        // Lua may hand over the dump in several pieces, so each is appended. The final false keeps
        // the debug information in the output.
        L.Dump((_, p, size, _) =>
        {
            // The pointer is only valid during the callback, so the piece is copied at once.
            // Returning 0 tells Lua to go on; another value would stop the dump.
            var chunk = new byte[(int)size];
            System.Runtime.InteropServices.Marshal.Copy(p, chunk, 0, chunk.Length);
            bytes.Write(chunk);
            return 0;
        }, IntPtr.Zero, false);
        // Removes the function that LoadString pushed, putting the stack back as the caller had
        // it.
        L.SetTop(top);
        return bytes.ToArray();
    }

    /// <summary>
    /// Carries bytes out of a script: Lua calls Take on a published instance and the test then
    /// reads Bytes, which is null before the first call and afterwards holds the latest array.
    /// </summary>
    public sealed class ByteSink
    {
        public byte[]? Bytes;
        public void Take(byte[] bytes) => Bytes = bytes;
    }

    [Fact]
    public void Missing_paths_read_as_nil_at_any_depth()
    {
        Assert.Null(lua.Get("NoSuchTable"));
        Assert.Null(lua.Get("NoSuchTable.Instance.Field"));
        lua.DoString("SdkManager = { Instance = { name = 'sdk' } } Number = 3");
        Assert.Equal("sdk", lua.Get("SdkManager.Instance.name"));
        Assert.Null(lua.Get("Number.Field")); // a step that is not a table ends the walk
        Assert.Null(lua.GetTable("NoSuchTable.Instance"));
        // GetTable tells two cases apart: a missing path gives null, as above, but a value of
        // another type throws, here because name is a string.
        var wrong = Assert.Throws<LuaError>(() => lua.GetTable("SdkManager.Instance.name"));
        Assert.Contains("is a string, not a table", wrong.Message);
    }

    [Fact]
    public void Set_creates_the_last_step_only()
    {
        lua.Set("Config", lua.NewTable());
        lua.Set("Config.volume", 0.5);
        Assert.Equal(0.5, lua.Get("Config.volume"));
        // The message names the first step that is missing, Absent, and not Inner; Set does not
        // create tables on the way.
        var missing = Assert.Throws<LuaError>(() => lua.Set("Absent.Inner.value", 1));
        Assert.Contains("'Absent' is missing", missing.Message);
        // An empty step is a mistake in the path itself, so it throws ArgumentException and not
        // LuaError.
        Assert.Throws<ArgumentException>(() => lua.Set("Config..volume", 1));
    }

    [Fact]
    public void Metamethod_errors_on_a_path_become_LuaErrors()
    {
        // Path reads honour __index, so a lookup can run script code that fails. That error has to
        // reach C# as a LuaError and leave the stack empty.
        lua.DoString("Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        var e = Assert.Throws<LuaError>(() => lua.Get("Strict.missing"));
        Assert.Contains("no field missing", e.Message);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Tables_and_functions_are_handles_that_can_be_disposed()
    {
        var t = lua.NewTable();
        lua.SetField(t, "name", "board");
        lua.SetField(t, 1, 10L);
        lua.SetField(t, 2, 20L);
        Assert.Equal("board", lua.GetField(t, "name"));
        Assert.Equal(2L, lua.Length(t));
        lua.Set("T", t);
        lua.DoString("function Sum(a, b) return a + b + #T end");
        using var sum = lua.GetFunction("Sum")!;
        // 1 + 2 plus #T, which is 2 for the two numbered entries, gives 5.
        Assert.Equal(5L, lua.Call(sum, 1L, 2L)[0]);
        // Dispose gives up only the C# handle. Using it again throws, while the global T still
        // keeps the table alive, as the last line shows.
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.SetField(t, "x", 1));
        // Metamethods apply to field reads and lengths.
        var proxy = (LuaTable)lua.DoString("return setmetatable({}, { __index = function(_, k) return 'via ' .. k end, __len = function() return 7 end })")[0]!;
        Assert.Equal("via name", lua.GetField(proxy, "name"));
        Assert.Equal(7L, lua.Length(proxy));
        Assert.Equal("board", lua.Get("T.name")); // the table lives on in Lua
    }

    [Fact]
    public void The_stack_stays_balanced_through_errors()
    {
        // Repeating a runtime error, a syntax error and a missing path 50 times makes even one
        // slot left per call show up in CheckTop.
        for (int i = 0; i < 50; i++)
        {
            Assert.Throws<LuaError>(() => lua.DoString("error('x')"));
            Assert.Throws<LuaError>(() => lua.DoString("syntax error here"));
            Assert.Null(lua.Get("a.b.c"));
        }
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Calls_with_many_arguments_grow_the_stack_first()
    {
        // Lua promises a C caller only 20 free stack slots, so 500 arguments need room to be
        // requested first. The numbers are boxed as long, the type in which Lua integers come
        // back.
        var args = Enumerable.Range(1, 500).Select(i => (object?)(long)i).ToArray();
        lua.DoString("function Count(...) return select('#', ...), select(500, ...) end");
        using var count = lua.GetFunction("Count")!;
        // The first 500 is the number of arguments and the second is the value of the last one, so
        // none was lost or moved.
        Assert.Equal([500L, 500L], lua.Call(count, args));
        Assert.Equal([500L, 500L], lua.DoString("return Count(...)", "many", args));
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Collect_frees_the_heap_and_the_pool_dump_counts_what_Lua_holds()
    {
        lua.DoString("Big = {} for i = 1, 100000 do Big[i] = { i } end");
        long full = lua.MemoryBytes;
        lua.DoString("Big = nil");
        lua.Collect();
        // The 100,000 small tables make up nearly all of the heap, so a full collection should
        // bring it below a quarter.
        Assert.True(lua.MemoryBytes < full / 4, $"{lua.MemoryBytes} of {full}");

        lua.Publish("board", new List<int> { 1 });
        lua.DoString("keep = { board, board }");
        // Has to be in place before DumpObjectPool runs, because the dump is expected in the log
        // as well as in the returned report.
        using var log = new LogCapture();
        var report = lua.DumpObjectPool();
        Assert.Contains("System.Collections.Generic.List`1[[System.Int32", report);
        Assert.Contains(": 1", report); // one object, however often Lua refers to it
        Assert.True(log.Contains("Lua object pool"));
    }

    [Fact]
    public void Using_the_state_from_another_thread_is_refused()
    {
        // A thread of its own: a task waited on could be inlined on this thread.
        Exception? caught = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // process instead of failing the test.
        var other = new Thread(() =>
        {
            try { lua.DoString("return 1"); }
            catch (Exception e) { caught = e; }
        });
        other.Start();
        // Waiting for the thread to end makes sure that caught is set before it is read.
        other.Join();
        var refused = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("another thread", refused.Message);
    }
}
