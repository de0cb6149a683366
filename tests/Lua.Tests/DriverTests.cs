// The per-frame driver and Lua routines on a headless runtime with a manual clock: frame functions
// in their phases, waits for frames, game seconds, real seconds and conditions, and errors that
// reach the log while everything else runs on.
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Lua.Core;
using Lua.Routines;

namespace Lua.Tests;

/// <summary>
/// Scripts run in one Lua state, which a LuaDriver component on a scene object ties to a headless
/// GameHost. Each test moves the clock by hand with Step or StepFrames, then reads back what the
/// scripts recorded. Most scripts append to the global table marks, which Marks joins into one
/// string, so a single comparison checks both order and timing. Errors raised inside routines
/// gather in routineErrors through the sink set in the constructor, while an error in a frame
/// function is looked for in the log.
/// </summary>
public sealed class DriverTests : IDisposable
{
    private readonly GameHost host = new();
    /// <summary>
    /// FrameTime is opened because scripts read time.FrameCount, and Board because one script calls
    /// board:Fail(); a state opens no type by default.
    /// </summary>
    private readonly LuaState lua = OpenState.With(typeof(Engine.Core.FrameTime), typeof(Board));
    private readonly List<(string Message, string Traceback)> routineErrors = new();

    public DriverTests()
    {
        lua.RoutineErrorSink = (m, t) => routineErrors.Add((m, t));
        lua.Publish("time", host.Runtime.Time);
        new SceneObject("lua").AddComponent<LuaDriver>().State = lua;
    }

    public void Dispose()
    {
        // The host goes before the state, because the driver component still refers to that state.
        host.Dispose();
        lua.Dispose();
    }

    private string Marks() => (string)lua.DoString("return table.concat(marks, ' ')")[0]!;

    [Fact]
    public void Frame_functions_run_in_their_phases_with_the_frame_times()
    {
        host.Runtime.Time.FixedDeltaTime = 0.02f;
        lua.DoString("""
            marks = {}
            function Update(dt, udt) marks[#marks + 1] = 'u' .. time.FrameCount .. '@' .. string.format('%.2f', dt) end
            function LateUpdate() marks[#marks + 1] = 'l' .. time.FrameCount end
            fixed = 0
            function FixedUpdate(step) fixed = fixed + step end
            """);
        host.StepFrames(2, 0.1);
        Assert.Equal("u1@0.10 l1 u2@0.10 l2", Marks());
        Assert.Equal(0.2, (double)lua.Get("fixed")!, 3); // ten fixed steps of 0.02 s
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_real_seconds_and_conditions()
    {
        lua.DoString("""
            marks = {}
            local function mark(s) marks[#marks + 1] = s .. '@' .. time.FrameCount end
            routine.start(function()
              mark('start')
              routine.waitFrames(1)  mark('f1')
              routine.waitFrames(3)  mark('f3')
              routine.waitSeconds(0.25) mark('s')
              ready = false
              routine.waitUntil(function() return ready end) mark('until')
            end)
            """);
        Assert.Equal("start@0", Marks()); // runs to its first wait at once
        host.StepFrames(8, 0.1);
        // f1 in frame 1, f3 three frames later (4), 0.25 s of game time from 0.4 is due at 0.65,
        // first reached by frame 7 (0.7 s); the condition has not held yet.
        Assert.Equal("start@0 f1@1 f3@4 s@7", Marks());
        Assert.Equal(1, lua.RoutineCount);
        // The routine is parked in waitUntil, whose condition reads the global ready. Setting it
        // here changes nothing until the next step tests the condition, hence the mark at frame 9.
        lua.Set("ready", true);
        host.Step(0.1);
        Assert.Equal("start@0 f1@1 f3@4 s@7 until@9", Marks());
        Assert.Equal(0, lua.RoutineCount);
    }

    [Fact]
    public void Game_second_waits_stop_with_game_time_and_real_second_waits_do_not()
    {
        lua.DoString("""
            marks = {}
            routine.start(function() routine.waitSeconds(0.5) marks[#marks + 1] = 'game' end)
            routine.start(function() routine.waitSecondsRealtime(0.5) marks[#marks + 1] = 'real' end)
            """);
        // With a scale of 0, ten frames add a second of real time and no game time, so only the
        // real-second wait can end.
        host.Runtime.Time.TimeScale = 0;
        host.StepFrames(10, 0.1);
        Assert.Equal("real", Marks());
        host.Runtime.Time.TimeScale = 1;
        // The game wait still needs its full 0.5 s, since none of it ran down while the scale was
        // 0; six frames give 0.6 s.
        host.StepFrames(6, 0.1);
        Assert.Equal("real game", Marks());
    }

    [Fact]
    public void An_error_inside_a_routine_reaches_the_sink_with_its_line_and_the_others_go_on()
    {
        lua.Publish("board", new Board());
        lua.DoString("""
            marks = {}
            routine.start(function()
              routine.waitFrames(1)
              error('the lobby broke')
            end)
            routine.start(function()
              routine.waitFrames(2)
              board:Fail()
            end)
            routine.start(function()
              for i = 1, 3 do routine.waitFrames(1) marks[#marks + 1] = i end
            end)
            """, "=game/lobby.lua");
        host.StepFrames(4);
        Assert.Equal("1 2 3", Marks());
        Assert.Equal(2, routineErrors.Count);
        Assert.Contains("game/lobby.lua:4: the lobby broke", routineErrors[0].Message);
        Assert.Contains("stack traceback", routineErrors[0].Traceback);
        Assert.Contains("InvalidOperationException: the board is locked", routineErrors[1].Message);
        Assert.Contains("game/lobby.lua:8", routineErrors[1].Message);
    }

    [Fact]
    public void Routines_can_be_stopped_and_waits_outside_a_routine_are_refused()
    {
        var r = lua.DoString("""
            local co = routine.start(function() while true do routine.waitFrames(1) n = (n or 0) + 1 end end)
            return routine.alive(co), co
            """);
        Assert.Equal(true, r[0]);
        host.StepFrames(3);
        Assert.Equal(3L, lua.Get("n"));
        // The coroutine went out to .NET as r[1] and comes back in as the chunk's argument, so
        // stop acts on the same routine.
        Assert.Equal(new object?[] { true, false }, lua.DoString("local co = ... return routine.stop(co), routine.alive(co)", "stop", r[1]));
        host.StepFrames(3);
        Assert.Equal(3L, lua.Get("n"));
        var e = Assert.Throws<LuaError>(() => lua.DoString("routine.waitFrames(1)", "=outside"));
        Assert.Contains("must be called inside a routine", e.LuaMessage);
        lua.DoString("routine.start(function() routine.waitSeconds('soon') end)");
        // DoString does not throw here, because the error is raised inside a routine and goes to
        // the sink. Being the single entry also shows that the refusal outside a routine went to
        // its caller alone.
        Assert.Contains("routine.waitSeconds needs a number, got string", Assert.Single(routineErrors).Message);
    }

    [Fact]
    public void An_error_in_a_frame_function_is_logged_and_the_next_frame_runs()
    {
        lua.DoString("frames = 0 function Update() frames = frames + 1 if frames == 2 then error('frame two') end end");
        using var log = new LogCapture();
        host.StepFrames(4);
        // The count rises before the error is raised, so the failing second frame is counted too
        // and 4 means that frames 3 and 4 still ran.
        Assert.Equal(4L, lua.Get("frames"));
        var line = Assert.Single(log.Entries, e => e.Message.Contains("frame two"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("stack traceback", line.Message);
        Assert.Equal(0, lua.CheckTop());
    }
}
