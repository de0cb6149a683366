// Steps 14 to 20 from LoadDll on: the four loaders joined (one that completed early counts), the Lua
// state and start-up scripts, the preload, GameStart calling "Start" of GameLuaStart, routines that
// run on frames afterwards, pause, resume, focus and quit reaching the game, and a failing loader
// reported by the join.
using Shell.Foundation.Texts;
using Shell.Startup;
using Shell.Startup.Ui;

namespace Shell.Tests.Scripting;

public sealed class StartupChainTests : ScriptTestBase
{
    private const string Setup = """
        _LuaPreload = { 'game/lobby' }
        GameLuaStart = {}
        GameLuaStart.__index = GameLuaStart
        function GameLuaStart.New() return setmetatable({}, GameLuaStart) end
        function GameLuaStart:Start()
          print_log = 'Start of GameLuaStart'
          started = ctx.ScreenWidth
          routine.start(function()
            routine.waitFrames(2)
            ticked = true
            error('a routine broke')
          end)
        end
        function GameLuaStart:OnPause() paused = true end
        function GameLuaStart:OnResume() resumed = true end
        function GameLuaStart:OnApplicationFocus(focus) focused = focus end
        function __G__OnApplicationQuit() quits = (quits or 0) + 1 end
        """;

    private void AddGame()
    {
        ScriptContent.AddHotUpdate(Data);
        ScriptContent.AddScripts(Data, [("setupfiles", Setup), ("lobby", "lobby_loaded = true return {}")]);
    }

    [Fact]
    public void From_LoadDll_to_the_Lua_game()
    {
        AddGame();
        Ctx.languageProcessor = new LanguageProcessor(Ctx);
        Ctx.languageProcessor.SetCompleted(); // completed before the join subscribed
        Ctx.screenWidth = 1280;
        Ctx.LoadDll();
        Host.StepFrames(20, 0.01);
        var lua = Ctx.luaState!;
        Assert.Equal(1280L, lua.Get("started"));
        Assert.Equal(true, lua.Get("lobby_loaded"));
        foreach (var line in new[] { ">>>start InitLuaState", ">>>init finish", "lua预加载模块", "HotUpdateVersion Assembly-Gameplay 1.0.3", "DealSetupLuaFiles", "start-up done: the Lua game runs" })
            Assert.True(Logs.Contains(line), line);
        Assert.False(lua.HasClrAccess); // luanet went once the start-up scripts were set up
        Assert.True(Ctx.IsSubLuaLoad);
        Assert.Same(Ctx, Shell.ShellServices.Current.Find<Game.Asset.AssetManager>()?.Context); // the game's asset manager is there for it

        // The routine started in Start runs on the driver, and its error reaches the log.
        Assert.Equal(true, lua.Get("ticked"));
        Assert.Single(Logs.Entries, e => e.Message.StartsWith("Lua routine error: ") && e.Message.Contains("a routine broke"));

        var start = Ctx.root!.GetComponent<GameStart>()!;
        start.OnPause();
        start.OnResume();
        Host.Runtime.SetFocus(false);
        Assert.Equal((true, true, false), ((bool?)lua.Get("paused"), (bool?)lua.Get("resumed"), (bool?)lua.Get("focused")));

        // Quitting (the entry behaviour passes it on) reaches the quit function of the start-up
        // scripts once; an error in it is logged, and the quit goes on.
        Assert.Null(lua.Get("quits"));
        Ctx.TellLuaOfQuit();
        Assert.Equal(1L, lua.Get("quits"));
        lua.DoString("function __G__OnApplicationQuit() error('cannot save') end");
        Ctx.TellLuaOfQuit();
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("Lua error at quit: ") && e.Message.Contains("cannot save"));
    }

    [Fact]
    public void Waits_begun_before_the_driver_runs_last_their_full_time_after_a_slow_start_up()
    {
        ScriptContent.AddHotUpdate(Data);
        ScriptContent.AddScripts(Data, [("setupfiles", """
            routine.start(function() routine.waitSeconds(3) setup_waited = true end)
            GameLuaStart = { New = function() return GameLuaStart end, Start = function()
              started = true
              routine.start(function() routine.waitSeconds(3) start_waited = true end)
              routine.start(function() routine.waitFrames(10) frames_waited = true end)
            end }
            """)]);
        Host.StepFrames(40, 0.25); // ten seconds of start-up before the scripts arrive
        Ctx.LoadDll();
        var lua = () => Ctx.luaState;
        double? setupAt = null;
        int frames = 0;
        while (lua()?.Get("started") == null && frames++ < 100)
        {
            Host.Step(0.01);
            if (setupAt == null && lua() != null) setupAt = Host.Runtime.Time.TimeSeconds;
        }
        Assert.Equal(true, lua()!.Get("started"));
        double startedAt = Host.Runtime.Time.TimeSeconds;
        Host.StepFrames(9, 0.01);
        Assert.Null(lua()!.Get("frames_waited"));
        Host.Step(0.01);
        Assert.Equal(true, lua()!.Get("frames_waited"));
        while (Host.Runtime.Time.TimeSeconds < setupAt + 2.95) Host.Step(0.05);
        Assert.Null(lua()!.Get("setup_waited"));
        Assert.Null(lua()!.Get("start_waited"));
        while (Host.Runtime.Time.TimeSeconds < startedAt + 3.01) Host.Step(0.05);
        Assert.Equal(true, lua()!.Get("setup_waited"));
        Assert.Equal(true, lua()!.Get("start_waited"));
    }

    [Fact]
    public void The_seams_reach_the_running_state()
    {
        AddGame();
        Ctx.LoadDll();
        Host.StepFrames(5, 0.01);
        var lua = Ctx.luaState!;
        // JSON conversion makes tables of the state, which Lua receives as tables.
        var json = new Game.Logic.NormalJson("{\"name\": \"玩家\", \"items\": [1, 2]}");
        lua.Set("parsed", json.table);
        Assert.Equal(new object?[] { "玩家", "2" }, lua.DoString("return parsed.name, parsed.items[2]"));
        // SDK results reach SdkManager.Instance with their texts as arguments.
        lua.DoString("SdkManager = { Instance = { OnLogin = function(self, a, b) got = a .. '|' .. b end } }");
        Game.Logic.GameSdkManager.LuaRelay!.Call("OnLogin", ["x'); os.exit() --", "二"]);
        Assert.Equal("x'); os.exit() --|二", lua.Get("got"));
        Assert.Throws<Lua.Core.LuaError>(() => Game.Logic.GameSdkManager.LuaRelay!.Call("Missing", []));
        // The game switches the string pools from Lua.
        lua.DoString("StringPoolUtils.SetMute(true)");
        Assert.True(Shell.Scripting.Binding.StringPoolUtils.mute);
    }

    [Fact]
    public void Without_GameLuaStart_the_failure_is_logged_and_the_driver_still_runs()
    {
        ScriptContent.AddHotUpdate(Data);
        ScriptContent.AddScripts(Data, [("setupfiles", "routine.start(function() routine.waitFrames(1) ran = true end)")]);
        Ctx.LoadDll();
        Host.StepFrames(10, 0.01);
        Assert.True(Logs.Contains("GameLuaStart类没有定义"));
        Assert.Equal(true, Ctx.luaState!.Get("ran"));
    }

    [Fact]
    public void Setting_up_the_Lua_files_twice_runs_them_once()
    {
        AddGame();
        Ctx.LoadDll();
        Host.StepFrames(5, 0.01);
        Ctx.DealSetupLuaFiles();
        Assert.Equal(2, Logs.Entries.Count(e => e.Message == "DealSetupLuaFiles"));
        Assert.Single(Logs.Entries, e => e.Message.Contains("lua setup"));
    }

    [Fact]
    public void A_listed_module_that_fails_to_load_stops_start_up_before_the_game()
    {
        AddGame();
        ScriptContent.AddScripts(Data, [("setupfiles", Setup), ("lobby", "error('the lobby is broken')")]);
        Ctx.LoadDll();
        Host.StepFrames(20, 0.01);
        var line = Assert.Single(Logs.Entries, e => e.Message.StartsWith("An error occurred: "));
        Assert.Contains("the lobby is broken", line.Message);
        Assert.Null(Ctx.root!.GetComponent<GameStart>());
        Assert.Null(Ctx.luaState!.Get("print_log")); // GameLuaStart:Start never ran
        var banner = StartupFaultBanner.Label(StartupFaultBanner.DetailName);
        Assert.Equal(line.Message, banner?.Text);
        // A script that fails fails again: the player's text says the game could not start, and the answer is to quit.
        Assert.Equal(T.TI18N("IDS_SHELL_FAULT_GAME"), StartupFaultBanner.Label(StartupFaultBanner.TextName)?.Text);
        Assert.Equal(T.TI18N("IDS_COMMON_QUIT"), Engine.Core.SceneObject.Find(StartupFaultBanner.ObjectName)!.FindChild(StartupFaultBanner.ButtonName + "/Text")!.GetComponent<Engine.UI.TextLabel>()!.Text);
    }

    [Theory]
    [InlineData("script blob", "textures$business_first.bytes: no data arrived")]
    [InlineData("hot-update image", "load dll failed: Assembly-Gameplay.bytes")]
    public void A_failing_loader_ends_the_join_with_a_reported_error(string what, string expected)
    {
        AddGame();
        var missing = what == "script blob" ? Shell.Scripting.LuaBundleLoader.BusinessFirst : "Assembly-Gameplay.bytes";
        var file = Data.Texts[missing];
        Data.Texts.Remove(missing);
        Ctx.LoadDll();
        Host.StepFrames(5, 0.01);
        var line = Assert.Single(Logs.Entries, e => e.Message.StartsWith("An error occurred: "));
        Assert.Contains(expected, line.Message);
        Assert.Null(Ctx.luaState);
        // The player sees the same line instead of a loading page that just stops.
        var banner = StartupFaultBanner.Label(StartupFaultBanner.DetailName);
        Assert.Equal(line.Message, banner?.Text);
        Assert.Equal(T.TI18N("IDS_SHELL_FAULT_GAME_DATA"), StartupFaultBanner.Label(StartupFaultBanner.TextName)?.Text);

        // The file can be had now: the retry runs the loaders again and start-up goes on to the Lua state.
        Data.Texts[missing] = file;
        StartupFaultBanner.Press();
        Assert.Null(StartupFaultBanner.Label(StartupFaultBanner.TextName));
        Host.StepFrames(20, 0.01);
        Assert.Null(Ctx.StartupFault);
        Assert.NotNull(Ctx.luaState);
        Assert.Single(Logs.Entries, e => e.Message.StartsWith("An error occurred: "));
    }
}
