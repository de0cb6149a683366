/*
 * Checks what start-up code reads from the shared GameContext: screen metrics, timing lines, the
 * version check's time gate, the network name, language texts, next-frame calls and garbage
 * collection. A test sets its input through engine state, a static setting or the manual clock,
 * calls the context, and compares fields, return values or log lines. GetInstance returns the same
 * object until it is reset, so the language table and the timing counters carry over between calls
 * within a test. The base class resets the process state before and after each test, which keeps
 * them from leaking into the next.
 */
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;
using Shell.Startup;

namespace Shell.Tests.Startup;

public class ContextServicesTests : StartupTestBase
{
    /// <summary>
    /// The first pair is the size set on the screen, the second the size expected. 1440 x 2560 has
    /// its sides swapped, and a zero side brings in the whole 1280 x 720 reference, not just the
    /// missing side.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 2560, 1440)]
    [InlineData(1440, 2560, 2560, 1440)]   // portrait at start
    [InlineData(1920, 0, 1280, 720)]       // minimised: the reference size
    [InlineData(0, 0, 1280, 720)]
    public void Screen_metrics_are_landscape_normalised(int width, int height, int w, int h)
    {
        Engine.World.Screen.SetSize(new System.Numerics.Vector2(width, height));
        var ctx = GameContext.GetInstance();
        ctx.CalcScreen();
        Assert.Equal((w, h), (ctx.screenWidth, ctx.screenHeight));
        // The view is 4 units high, so a pixel is 4 / h units and the offset is half the width in
        // units. For 1280 x 720 that is 4 / 720 × 640 = 3.5556.
        Assert.Equal(4.0 / h * (w * 0.5), ctx.cameraOffsetX, 4);
        Assert.Equal(2.0, ctx.cameraOffsetY, 4);
        Assert.Equal(1280.0 / w, ctx.screenScaleX, 5);
        Assert.Equal(720.0 / h, ctx.screenScaleY, 5);
        // A height of 0 used as a divisor would make these values infinite; the reference size
        // prevents that.
        Assert.True(float.IsFinite(ctx.cameraOffsetX) && float.IsFinite(ctx.screenScaleY));
    }

    [Fact]
    public void A_2560_by_1440_screen_gives_half_scales()
    {
        Engine.World.Screen.SetSize(new System.Numerics.Vector2(2560, 1440));
        var ctx = GameContext.GetInstance();
        ctx.CalcScreen();
        // One half has an exact float value, so no tolerance is needed: 1280 / 2560 and 720 /
        // 1440.
        Assert.Equal(0.5f, ctx.screenScaleX);
        Assert.Equal(0.5f, ctx.screenScaleY);
        Assert.Equal(3.5556, ctx.cameraOffsetX, 4);
    }

    [Fact]
    public void Timing_lines_start_at_the_second_call()
    {
        var ctx = GameContext.GetInstance();
        // The first call only records the start time, which later calls measure from.
        ctx.LogExcuTime("");
        Assert.Empty(Logs.Entries);
        Assert.NotEqual(0, ctx.startTime);
        Host.ManualClock.Advance(0.25);
        ctx.LogExcuTime("初始化SDK");
        Host.ManualClock.Advance(0.5);
        ctx.LogExcuTime("加载php配置");
        // A line holds its number, the label, the time since the previous call and, in brackets,
        // the total since the first: 250, then 250 + 500 = 750.
        Assert.Equal(["~~1.初始化SDK 耗时：250ms [250]ms", "~~2.加载php配置 耗时：500ms [750]ms"], Logs.Entries.Select(e => e.Message));
        Assert.Equal(2, ctx.startIndex);
    }

    [Theory]
    [InlineData(0, true)]            // exactly now
    [InlineData(-1, true)]
    [InlineData(-86400 * 400, true)]
    [InlineData(1, false)]
    [InlineData(86400 * 30, false)]
    public void The_version_check_time_gate_compares_with_local_wall_time(int secondsFromNow, bool expected)
    {
        var now = Host.ManualClock.UtcNow.ToLocalTime();
        // The gate is text in local time with whole seconds. Formatting cuts off any fraction, so
        // the case of 0 seconds can't land after the current time.
        MobileVerify.NoCheckHttpTime = now.AddSeconds(secondsFromNow).ToString("yyyy-MM-dd HH:mm:ss");
        var ctx = GameContext.GetInstance();
        Assert.Equal(expected, ctx.CheckHttpTime());
        // The gate opens once the wall clock reaches the time.
        if (!expected)
        {
            // Moves the clock by the same distance, so the comparison now meets the case of equal
            // or just past.
            Host.ManualClock.Advance(secondsFromNow);
            Assert.True(ctx.CheckHttpTime());
        }
    }

    /// <summary>
    /// Covers no text, words, and a date-like text with month 13 and hour 99. A gate that can't be
    /// read counts as open, so a bad setting does not block the check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("next tuesday")]
    [InlineData("2026-13-45 99:00")]
    public void An_empty_or_unparsable_gate_lets_the_check_run(string notBefore)
    {
        MobileVerify.NoCheckHttpTime = notBefore;
        Assert.True(GameContext.GetInstance().CheckHttpTime());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "NONE")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    public void Network_type_follows_reachability(NetworkReachability reachability, string expected)
    {
        Application.InternetReachability = reachability;
        Assert.Equal(expected, GameContext.GetInstance().NetworkType);
    }

    private sealed class Table(Dictionary<string, string> texts) : ILanguageTable
    {
        /// <summary>
        /// Gives null for an unknown id, and the context then answers with the id itself, as the
        /// "missing" check expects.
        /// </summary>
        public string? GetString(string id) => texts.GetValueOrDefault(id);
    }

    /// <summary>
    /// A tag becomes as many spaces as its number, with blanks allowed inside it, and 0 removes it.
    /// A tag without a number stays. In the line break case the stored text holds a backslash and
    /// an n, two characters that become one newline.
    /// </summary>
    [Theory]
    [InlineData("a<space&3>b", "a   b")]
    [InlineData("a< space & 2 >b<space&2>c", "a  b  c")]
    [InlineData("x<space&0>y", "xy")]
    [InlineData("line\\nnext", "line\nnext")]
    [InlineData("keep<space&>as is", "keep<space&>as is")]
    [InlineData("no tags", "no tags")]
    public void Language_texts_expand_spacing_tags_and_line_breaks(string stored, string expected)
    {
        var ctx = GameContext.GetInstance();
        ctx.languageLuaTableData = new Table(new() { ["t"] = stored });
        Assert.Equal(expected, ctx.GetTargetTxtOfLanguage("t"));
        Assert.Equal("missing", ctx.GetTargetTxtOfLanguage("missing"));
    }

    [Fact]
    public void Spacing_beyond_the_expansion_cap_stays_as_written()
    {
        var ctx = GameContext.GetInstance();
        var huge = "a<space&2000000000>b";
        var second = "<space&200>";
        var twoLarge = "x<space&4000>y" + second + "z";
        // In the second text, expanding the first tag gives 4,014 characters and expanding both
        // would give 4,203. In the third, one tag of 3,000 would fit, but the pair comes to 6,000,
        // so both stay.
        ctx.languageLuaTableData = new Table(new() { ["huge"] = huge, ["two"] = twoLarge, ["same"] = "<space&3000>|<space&3000>" });

        Assert.Equal(huge, ctx.GetTargetTxtOfLanguage("huge"));
        // The first tag fits under the cap; the second would take the text past it and is kept.
        var two = ctx.GetTargetTxtOfLanguage("two");
        Assert.Equal("x" + new string(' ', 4000) + "y" + second + "z", two);
        // Both occurrences of one tag together count against the cap.
        Assert.Equal("<space&3000>|<space&3000>", ctx.GetTargetTxtOfLanguage("same"));
    }

    [Fact]
    public void Without_a_language_table_the_id_is_the_text()
    {
        // No table has been set on this fresh context, so the lookup must cope with null.
        Assert.Equal("version_language", GameContext.GetInstance().GetTargetTxtOfLanguage("version_language"));
    }

    [Fact]
    public void Frame_calls_before_the_loader_exists_are_logged_and_dropped()
    {
        var ctx = GameContext.GetInstance();
        bool ran = false;
        ctx.InvokeNextFrame(() => ran = true);
        ctx.InvokeNextNFrame(() => ran = true, 0);
        // More frames than either call asks for, so an action that had been queued would have run
        // by now.
        Host.StepFrames(3);
        Assert.False(ran);
        // One error for each of the two calls; the calls return normally and do not throw.
        Assert.Equal(2, Logs.Entries.Count(e => e.Message == "[ERROR]LoaderManager还没有初始化!\r\n[/ERROR]"));
    }

    private sealed class Finalised(Action onFinalise)
    {
        /// <summary>
        /// Runs on the finaliser thread, which is why the counter is raised with Interlocked and
        /// read with Volatile.
        /// </summary>
        ~Finalised() => onFinalise();
    }

    // Made in its own frame, so nothing on the test's stack keeps it alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Unreachable(Action onFinalise) => new(new Finalised(onFinalise));

    [Fact]
    public void Garbage_collection_on_request_collects_and_runs_finalisers()
    {
        var ctx = GameContext.GetInstance();
        int finalised = 0;
        var weak = Unreachable(() => Interlocked.Increment(ref finalised));
        ctx.GCCollect();
        // Must follow the collection, since an object's finaliser is queued only once a collection
        // finds it unreachable. Without the wait, the count could still be 0 when it is read.
        ctx.GCWaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.Equal(1, Volatile.Read(ref finalised));
    }

    [Fact]
    public void Stopping_the_record_and_destroying_the_init_package_do_nothing()
    {
        var ctx = GameContext.GetInstance();
        ctx.DestroyInitPackage();
        ctx.StopRecord();
        // Both calls must return without throwing and leave no log line.
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void The_context_is_one_per_process_until_reset()
    {
        var first = GameContext.GetInstance();
        Assert.Same(first, GameContext.GetInstance());
        // These are the values of a context nobody has configured, so they hold only straight
        // after a reset.
        Assert.Equal(("888", "99", "0", "nokey", "ChineseSimplified"), (first.ChannelId, first.SubChannelId, first.DevChannelId, first.XXKey, first.defaultLanguage));
        Assert.True(first.CheckUpdate);
        Assert.False(first.IsIpv6()); // the platform feature's answer on every platform
        // The pattern for spacing tags must accept blanks around the name and the number.
        Assert.Matches(first.spaceReg, "< space & 12 >");
        // Only drops the current instance; the next GetInstance builds the new one.
        GameContext.ResetInstance();
        Assert.NotSame(first, GameContext.GetInstance());
    }
}
