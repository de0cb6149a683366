// The watchdog ends a call into Lua that runs past its time budget, wherever the loop is: the main
// thread, a coroutine, a routine, a callback nested in .NET, a script that catches the error or
// handles it in a message handler that never returns. The budget is measured on a clock that moves a second each time it is read, so no test waits
// for the budget in real time; only the watchdog's cadence (a few milliseconds here) is real.
using Lua.Binding;
using Lua.Core;
using TestSupport;

namespace Lua.Tests;

public sealed class WatchdogTests : IDisposable
{
    private readonly LuaState lua = Watched(new SteppingClock(TimeSpan.FromSeconds(1)));
    private readonly List<(string Message, string Traceback)> routineErrors = new();

    public WatchdogTests() => lua.RoutineErrorSink = (m, t) => routineErrors.Add((m, t));

    public void Dispose() => lua.Dispose();

    private static LuaState Watched(TimeProvider clock) => new(new LuaStateOptions
    {
        TimeBudget = TimeSpan.FromSeconds(5),
        Clock = clock,
        WatchInterval = TimeSpan.FromMilliseconds(2),
        Exposure = new LuaExposure([typeof(Board)]),
    });

    private void AssertStoppedAndWhole(LuaError e, string chunk, int line)
    {
        Assert.Equal(LuaErrorKind.Limit, e.Kind);
        Assert.Contains("stopped after running for more than 5 s", e.LuaMessage);
        Assert.Equal((chunk, line), (e.Source, e.Line));
        // Nothing of the watchdog stays behind: no hook, a balanced stack, a state that runs.
        Assert.Equal(0, (int)lua.Interpreter.State.HookMask);
        Assert.Equal(0, lua.CheckTop());
        Assert.Equal(45L, lua.DoString("local s = 0 for i = 1, 9 do s = s + i end return s")[0]);
    }

    [Theory]
    [InlineData("while true do end", 1)]
    [InlineData("local n = 0\nwhile true do n = n + 1 end", 2)]
    [InlineData("local function f() return f() end\nf()", 1)]
    [InlineData("local t = {}\nwhile true do t[#t % 100 + 1] = {} end", 2)]
    [InlineData("local f = function() while true do end end\nwhile true do pcall(f) end", 1)]
    [InlineData("while true do xpcall(function() while true do end end, function(e) while true do end end) end", 1)]
    [InlineData("local co = coroutine.wrap(function()\n  while true do end\nend)\nco()", 4)]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end", 1)]
    [InlineData("local co = coroutine.create(function()\n  while true do end\nend)\nlocal ok, e = coroutine.resume(co)\nerror(e, 0)", 2)]
    public void A_call_that_never_returns_ends_with_an_error_naming_the_script_and_line(string chunk, int line)
    {
        var e = Assert.Throws<LuaError>(() => lua.DoString(chunk, "=game/loop.lua"));
        AssertStoppedAndWhole(e, "game/loop.lua", line);
    }

    [Fact]
    public void A_loop_in_a_Lua_function_called_back_from_NET_stops_the_outer_call()
    {
        lua.Publish("board", new Board());
        var e = Assert.Throws<LuaError>(() => lua.DoString("return board:Apply(function(x)\n  while true do end\nend, 1)", "=game/callback.lua"));
        Assert.Equal(LuaErrorKind.Limit, e.Kind);
        Assert.Contains("game/callback.lua:2: stopped after running for more than 5 s", e.LuaMessage);
        Assert.Equal(0, (int)lua.Interpreter.State.HookMask);
    }

    [Theory]
    [InlineData("setmetatable({}, { __gc = function() while true do end end })")]
    [InlineData("setmetatable({}, { __gc = false })")]
    [InlineData("local mt = setmetatable({}, { __index = { __gc = 1 } }) mt.__gc = function() while true do end end setmetatable({}, mt)")]
    public void A_script_cannot_set_a_finalizer_the_watchdog_could_not_stop(string chunk)
    {
        // Lua runs __gc with hooks off: a loop there would freeze the game at the next collection.
        var e = Assert.Throws<LuaError>(() => lua.DoString(chunk + "\ncollectgarbage()", "=game/gc.lua"));
        Assert.Contains("game/gc.lua:1: finalizers (__gc) are not available to scripts", e.Message);
        lua.Collect();
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Metatables_without_a_finalizer_work_as_before()
    {
        Assert.Equal(new object?[] { 7L, true, true, true }, lua.DoString("""
            local mt = { __index = function(_, k) return #k end }
            local t = setmetatable({}, mt)
            -- A __gc added afterwards marks nothing for finalization, and is harmless.
            mt.__gc = function() while true do end end
            collectgarbage()
            local ok, err = pcall(function() setmetatable({}, 1) end)
            local ok2, err2 = pcall(function() setmetatable(setmetatable({}, { __metatable = "no" }), {}) end)
            return t.abcdefg, getmetatable(t) == mt, err:find("bad argument #2 to 'setmetatable' (nil or table expected", 1, true) ~= nil,
              err2:find("cannot change a protected metatable", 1, true) ~= nil
            """, "=m"));
    }

    [Fact]
    public void A_runaway_routine_is_stopped_and_reported_while_the_others_go_on()
    {
        lua.DoString("""
            ticks = 0
            routine.start(function() while true do ticks = ticks + 1 routine.waitFrames(1) end end)
            routine.start(function()
              routine.waitFrames(1)
              while true do end
            end)
            """, "=game/routines.lua");
        for (int frame = 1; frame <= 3; frame++)
        {
            lua.SetFrameClock(frame, frame * 0.1, frame * 0.1);
            lua.ResumeRoutines();
        }
        var (message, traceback) = Assert.Single(routineErrors);
        Assert.Contains("game/routines.lua:5: stopped after running for more than 5 s", message);
        Assert.Contains("game/routines.lua:5", traceback);
        Assert.Equal(4L, lua.Get("ticks"));
        Assert.Equal(1, lua.RoutineCount);
    }

    [Fact]
    public void Calls_within_their_budget_run_to_the_end_however_often_the_watchdog_looks()
    {
        // A clock that stands still: the calls never spend their budget, and each runs long enough
        // (real time) for the watchdog to look at it many times.
        using var state = Watched(new Engine.Core.ManualClock());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long sum = 0;
        while (watch.ElapsedMilliseconds < 50) sum += (long)state.DoString("local s = 0 for i = 1, 200000 do s = s + i end return s")[0]!;
        Assert.True(sum > 0);
        Assert.Equal(0, (int)state.Interpreter.State.HookMask);
        Assert.Equal(0L, (long)state.DoString("local co = coroutine.wrap(function() for i = 1, 1e5 do end return 0 end) return co()")[0]!);
    }

    [Fact]
    public void Without_a_budget_nothing_watches()
    {
        using var state = new LuaState(new LuaStateOptions { TimeBudget = Timeout.InfiniteTimeSpan, Clock = new SteppingClock(TimeSpan.FromHours(1)) });
        Assert.Equal(500000500000L, state.DoString("local s = 0 for i = 1, 1000000 do s = s + i end return s")[0]);
    }
}
