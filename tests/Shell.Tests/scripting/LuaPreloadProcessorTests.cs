// The preload of the listed modules on the runtime's manual clock: a few modules per 10 ms tick,
// the progress the page is given, when the end event fires, and the edge cases of the list.
using Game.Logic;

namespace Shell.Tests.Scripting;

public sealed class LuaPreloadProcessorTests : ScriptTestBase
{
    /// <summary>
    /// Filled by ProgressRecorder in the order of the Show calls, with the manual clock in
    /// milliseconds.
    /// </summary>
    private readonly List<(double Ms, float Progress)> shown = new();

    /// <summary>
    /// Runs the setup script first, because Deal reads its globals. Module names starting with "m"
    /// resolve to a script that raises the global "required" by one, so that global counts the
    /// modules run; other names give no source and fail. The firing time is handed out as a
    /// function, since the event comes later, and it reads -1 until then.
    /// </summary>
    private LuaPreloadProcessor Preload(string setup, out Func<double> firedAt)
    {
        var manager = StartLua();
        manager.LuaState.ModuleSource = name => name.StartsWith("m") ? System.Text.Encoding.UTF8.GetBytes($"required = (required or 0) + 1 return '{name}'") : null;
        manager.LuaState.DoString(setup);
        var processor = new ProgressRecorder(Ctx, shown, () => Host.ManualClock.NowSeconds * 1000);
        double fired = -1;
        processor.AddEndEvent(() => fired = Host.ManualClock.NowSeconds * 1000);
        firedAt = () => fired;
        return processor;
    }

    // Records the progress values the page receives, with the clock.
    private sealed class ProgressRecorder(Shell.Startup.GameContext ctx, List<(double, float)> shown, Func<double> now) : LuaPreloadProcessor(ctx)
    {
        protected override void Show(float percent) => shown.Add((now(), percent));
    }

    /// <summary>
    /// Steps the clock one millisecond at a time, so each 10 ms tick is met separately and gets its
    /// own time stamp.
    /// </summary>
    private void Run(int ms)
    {
        for (int i = 0; i < ms; i++) Host.Step(0.001);
    }

    /// <summary>
    /// Reads the clock at the moment of the call, so a test has to store it before Deal to measure
    /// from there.
    /// </summary>
    private double Start => Host.ManualClock.NowSeconds * 1000;

    [Fact]
    public void Twenty_modules_at_six_a_tick_show_30_60_90_100_and_end_after_the_fifth_tick()
    {
        var p = Preload("_LuaPreload = {} for i = 1, 20 do _LuaPreload[i] = 'm' .. i end", out var firedAt);
        double t0 = Start;
        p.Deal();
        Run(70);
        // The span is 6 when the setup names none. Deal shows 0, then the ticks reach 6, 12 and 18
        // of 20 (30, 60, 90), and the fourth takes the last two for 100. The fifth tick finds
        // nothing left and shows 100 again; the end event follows at 60 ms.
        Assert.Equal(new float[] { 0, 30, 60, 90, 100, 100 }, shown.Select(s => s.Progress));
        Assert.Equal(20L, Shell.ShellServices.LuaServices.LuaState.Get("required"));
        var ticks = shown.Skip(1).Select(s => Math.Round(s.Ms - t0)).ToArray();
        Assert.Equal(new double[] { 10, 20, 30, 40, 50 }, ticks);
        Assert.Equal(60, Math.Round(firedAt() - t0));
    }

    [Fact]
    public void Without_a_list_the_end_comes_after_two_ticks()
    {
        var p = Preload("", out var firedAt);
        double t0 = Start;
        p.Deal();
        Run(30);
        // One value comes from Deal and one from the first tick; the second tick, at 20 ms, fires
        // the end event without showing anything.
        Assert.Equal(new float[] { 0, 0 }, shown.Select(s => s.Progress)); // span 6 > 0 names
        Assert.Equal(20, Math.Round(firedAt() - t0));
    }

    [Fact]
    public void A_span_above_the_count_requires_all_at_once_and_shows_zero_throughout()
    {
        var p = Preload("_LuaPreload = { 'm1', 'm2', 'm3', 'm4' } _LuaPreloadSpan = 10", out var firedAt);
        p.Deal();
        // Goes one millisecond past the first tick and well short of the second, so the count of 4
        // belongs to a single tick.
        Run(11);
        Assert.Equal(4L, Shell.ShellServices.LuaServices.LuaState.Get("required"));
        Run(30);
        Assert.Equal(new float[] { 0, 0, 0 }, shown.Select(s => s.Progress));
        Assert.True(firedAt() > 0);
    }

    [Fact]
    public void Blank_names_count_toward_the_span_and_a_fractional_span_rounds_to_even()
    {
        // 2.5 lies halfway between 2 and 3 and goes to the even 2. Blank entries use up places but
        // run nothing, so the ticks take 'm1' and '', then '  ' and 'm2', leaving 'm3' for a
        // third.
        var p = Preload("_LuaPreload = { 'm1', '', '  ', 'm2', 'm3' } _LuaPreloadSpan = 2.5", out _);
        p.Deal();
        Assert.Equal(2, p.span);
        Run(11);
        Assert.Equal(1L, Shell.ShellServices.LuaServices.LuaState.Get("required")); // 'm1' and '' in the first tick
        Run(10);
        Assert.Equal(2L, Shell.ShellServices.LuaServices.LuaState.Get("required")); // the blank one and 'm2'
    }

    [Fact]
    public void A_module_that_fails_is_logged_and_ends_the_preload_without_its_end_event()
    {
        // 'absent' does not start with "m", so it has no source. All three names fit into the
        // first tick, and the failure in the middle stops the rest of that tick as well.
        var p = Preload("_LuaPreload = { 'm1', 'absent', 'm2' }", out var firedAt);
        Lua.Core.LuaError? error = null;
        p.AddErrorEvent(e => error = e);
        p.Deal();
        Run(60);
        Assert.Equal(1L, Shell.ShellServices.LuaServices.LuaState.Get("required")); // 'm2' was never required
        Assert.True(Logs.Contains("lua预加载模块 absent 失败"));
        Assert.Contains("module 'absent' not found", error?.Message);
        Assert.Equal(-1, firedAt());
    }

    [Fact]
    public void Listed_values_that_are_not_strings_are_queued_in_their_Lua_text_form()
    {
        // Lua keeps floats and integers apart in text, hence "2.0" but "3". The clock is not
        // stepped, so the queue is still whole after Deal.
        var p = Preload("_LuaPreload = { true, 2.0, 3, 'm1' }", out _);
        p.Deal();
        Assert.Equal(["true", "2.0", "3", "m1"], p.queue);
    }

    /// <summary>
    /// A string is quoted in the message by its content, other values by their .NET type name. The
    /// value is pasted into the setup as Lua source, so 'abc' brings its own quotes. The exception
    /// comes straight out of Deal, not through the error event.
    /// </summary>
    [Theory]
    [InlineData("'abc'", "_LuaPreloadSpan must be a number, not 'abc'")]
    [InlineData("{}", "_LuaPreloadSpan must be a number, not LuaTable")]
    [InlineData("true", "_LuaPreloadSpan must be a number, not Boolean")]
    public void A_span_that_is_not_a_number_is_refused_with_its_name(string value, string expected)
    {
        var p = Preload("_LuaPreload = { 'm1' } _LuaPreloadSpan = " + value, out _);
        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(p.Deal).Message);
    }

    [Fact]
    public void A_span_below_one_counts_as_one()
    {
        // Zero modules per tick would never empty the list. Raised to 1, the span needs one tick
        // for each of the two modules, and the end event comes within the 50 ms run.
        var p = Preload("_LuaPreload = { 'm1', 'm2' } _LuaPreloadSpan = 0", out var firedAt);
        p.Deal();
        Run(50);
        Assert.Equal(1, p.span);
        Assert.True(firedAt() > 0);
    }
}
