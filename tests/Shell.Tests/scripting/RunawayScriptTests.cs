// Hostile and broken game scripts through the real start-up chain: an endless loop in the start-up
// script, in GameLuaStart's Start and in the per-frame Update, a table bomb while start-up runs,
// requests for the device's own files and frame-delayed calls handed no function. During start-up
// the banner shows instead of a loading page that never moves; afterwards the error is logged and the
// game keeps running its frames. The watchdog's clock (the context's wall clock) moves a second each
// time it is read, so no test waits the budget.
using Engine.Core;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.Ui;
using TestSupport;

namespace Shell.Tests.Scripting;

public sealed class RunawayScriptTests : ScriptTestBase
{
    private void StartGame(string setup)
    {
        Ctx.WallClock = new SteppingClock(TimeSpan.FromSeconds(1));
        ScriptContent.AddHotUpdate(Data);
        ScriptContent.AddScripts(Data, [("setupfiles", setup)]);
        Ctx.LoadDll();
    }

    private const string Game = """
        GameLuaStart = { New = function() return GameLuaStart end }
        """;

    private void AssertBanner(params string[] parts)
    {
        Assert.True(Host.RunUntil(() => Ctx.StartupFault != null, 600), "no start-up banner");
        Assert.StartsWith("An error occurred: ", Ctx.StartupFault);
        foreach (var part in parts) Assert.Contains(part, Ctx.StartupFault);
        Assert.NotNull(SceneObject.Find(StartupFaultBanner.ObjectName));
        // The window goes on drawing frames under the banner.
        int before = Host.FramesRun;
        Host.StepFrames(3);
        Assert.Equal(before + 3, Host.FramesRun);
    }

    [Fact]
    public void An_endless_loop_in_Start_shows_the_start_up_banner_naming_the_script()
    {
        StartGame(Game + "function GameLuaStart.Start()\n  while true do end\nend");
        AssertBanner("setupfiles.lua:2: stopped after running for more than 5 s");
        Assert.Contains(Logs.Entries, e => e.Message.Contains("stopped after running for more than 5 s"));
        Assert.False(Logs.Contains("start-up done")); // the step that hands over failed
    }

    [Theory]
    [InlineData("local t = {}\nwhile true do t[#t + 1] = { #t } end", "not enough memory")]
    [InlineData("while true do end", "setupfiles.lua:1: stopped after running for more than 5 s")]
    public void A_start_up_script_that_runs_away_or_fills_the_heap_shows_the_banner(string setup, string expected)
    {
        ShellSettings.AddOverride(ScriptLimits.HeapLimitName, "8");
        StartGame(setup + "\n" + Game);
        AssertBanner(expected);
        Assert.Null(Ctx.root!.GetComponent<GameStart>()); // start-up stopped there
        Assert.InRange(Ctx.luaState!.HeapBytes, 0, 8 << 20);
    }

    [Fact]
    public void An_endless_loop_in_the_per_frame_Update_is_stopped_each_frame_and_the_frames_go_on()
    {
        StartGame(Game + """
            function GameLuaStart.Start() started = true end
            function Update() updates = (updates or 0) + 1 while true do end end
            """);
        Assert.True(Host.RunUntil(() => Ctx.root!.GetComponent<GameStart>() != null && Ctx.luaState!.Get("started") is true, 600));
        int before = Host.FramesRun;
        Host.StepFrames(3);
        Assert.Equal(before + 3, Host.FramesRun);
        Assert.True(Logs.Entries.Count(e => e.Message.StartsWith("Lua error: ") && e.Message.Contains("stopped after running for more than 5 s")) >= 3);
        Assert.True((long)Ctx.luaState!.Get("updates")! >= 3);
        Assert.Null(Ctx.StartupFault); // after start-up: logged, no banner
    }

    [Fact]
    public void A_script_cannot_read_the_device_s_files_through_a_remote_text_request()
    {
        var secret = Path.Combine(Temp, "secret.txt");
        File.WriteAllText(secret, "the signing key");
        StartGame(Game + "function GameLuaStart.Start() end");
        Assert.True(Host.RunUntil(() => Ctx.root!.GetComponent<GameStart>() != null, 600));
        Ctx.luaState!.DoString("""
            local url = ...
            ctx:GetRemoteTxt(url, function(text) plain = text or 'refused' end, 1, '')
            ctx:GetRemoteTxtWithAlertTxt(url, function(text) alerted = text end, 1, '')
            """, "=probe", "file://" + secret);
        // The refusals come back from the request's own thread: frames are stepped until they arrive, on the wall clock.
        Assert.True(Host.RunUntilReal(() => Ctx.luaState.Get("alerted") != null && Ctx.luaState.Get("plain") != null, TimeSpan.FromSeconds(20)));
        Assert.Equal("refused", Ctx.luaState.Get("plain"));
        Assert.StartsWith("error:", (string)Ctx.luaState.Get("alerted")!);
        Assert.DoesNotContain("signing key", (string)Ctx.luaState.Get("alerted")!);
    }

    [Fact]
    public void A_frame_delayed_call_without_a_function_is_a_Lua_error_at_the_script_s_line()
    {
        Ctx.loaderManager = Ctx.root!.AddComponent<LoaderManager>();
        StartGame(Game + "function GameLuaStart.Start() end");
        Assert.True(Host.RunUntil(() => Ctx.root!.GetComponent<GameStart>() != null, 600));
        Ctx.luaState!.DoString("""
            local calls = {
              function() ctx:InvokeNextFrame(nil) end,
              function() ctx:InvokeNextNFrame(nil, 3) end,
              function() ctx.LoaderManager:InvokeDelay(nil, 0.1) end,
              function() ctx.LoaderManager:InvokeNextEndFrame(nil) end,
            }
            local answers = {}
            for i, call in ipairs(calls) do
              local ok, err = pcall(call)
              answers[i] = ok and 'accepted' or tostring(err)
            end
            refusals = table.concat(answers, '\n')
            """, "=probe");
        var refusals = ((string)Ctx.luaState.Get("refusals")!).Split('\n');
        Assert.Equal(4, refusals.Length);
        Assert.All(refusals, r => Assert.Contains("(Parameter 'action')", r));
        Host.StepFrames(10);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("NullReferenceException"));
    }
}
