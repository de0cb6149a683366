// The Lua object bridges: the proxy's construction errors, cached lookups and logged method errors;
// the behaviours relaying their events; the button sound relay.
using Engine.Core;
using Engine.UI;
using Game.Logic;

namespace Shell.Tests.Scripting;

/// <summary>
/// Exercises the C# objects that stand between the shell and Lua classes, using real Lua code. Most
/// tests run the Class script, attach its Lobby class through a proxy or a behaviour, raise events
/// from C#, and read back what the Lua instance recorded with Calls. The remaining tests cover
/// construction errors, the drag and tab relays, and the button sound manager. The Lua property
/// must be read before a proxy is made, since a proxy is given only a class name and no state.
/// </summary>
public sealed class LuaBridgeTests : ScriptTestBase
{
    /// <summary>
    /// Goes through StartLua on every read. The tests define globals in one read and use them in
    /// the next, so they depend on StartLua handing back the running state, not a new one.
    /// </summary>
    private Lua.LuaState Lua => StartLua().LuaState;

    /// <summary>
    /// Methods append a note to the instance's calls list, so both the order and the number of
    /// events can be checked. Start and AfterInit note whether they were given an argument:
    /// start:true or start:false. New sets the global reads to 0 for the lookup test. OnPause is
    /// left undefined on purpose of that test, and Boom raises an error.
    /// </summary>
    private const string Class = """
        Lobby = {}
        Lobby.__index = Lobby
        function Lobby.New() reads = 0 return setmetatable({ calls = {} }, Lobby) end
        function Lobby:Note(what) self.calls[#self.calls + 1] = what end
        function Lobby:Start(t) self:Note('start:' .. tostring(t ~= nil)) end
        function Lobby:FixedUpdate() self:Note('fixed') end
        function Lobby:OnPointerDown() self:Note('down') end
        function Lobby:OnPointerUp() self:Note('up') end
        function Lobby:AfterInit(t) self:Note('after:' .. tostring(t ~= nil)) end
        function Lobby:Greet(name) self:Note('hi ' .. name) end
        function Lobby:Boom() error('the lobby broke') end
        """;

    /// <summary>
    /// The table is passed to the chunk as its vararg, and its calls are joined in order, for
    /// example down,up.
    /// </summary>
    private string Calls(global::Lua.Binding.LuaTable chunk) => (string)Lua.DoString("return table.concat((...).calls, ',')", "calls", chunk)[0]!;

    /// <summary>
    /// The rows fail one stage later each time: no name, no such global, a table without New, and a
    /// New that raises. Only the start of the message is compared, because the last row continues
    /// with Lua's own error text.
    /// </summary>
    [Theory]
    [InlineData("", "LuaTableProcy实例化出错了：LuaTableProcy实例化失败, className为空:")]
    [InlineData("Nowhere", "LuaTableProcy实例化Nowhere出错了：LuaTableProcy实例化失败, Nowhere类没有定义")]
    [InlineData("NoNew", "LuaTableProcy实例化NoNew出错了：LuaTableProcy实例化失败, NoNew类没有定义New方法")]
    [InlineData("BadNew", "LuaTableProcy实例化BadNew出错了：")]
    public void Construction_errors_reach_the_creator(string className, string expected)
    {
        // Defines the tables for the last two rows; Nowhere stays undefined.
        Lua.DoString("NoNew = {} BadNew = { New = function() error('no lobby today') end }");
        var e = Assert.Throws<InvalidOperationException>(() => new LuaTableProxy(className));
        Assert.StartsWith(expected, e.Message);
        if (className == "BadNew") Assert.Contains("no lobby today", e.Message);
    }

    [Fact]
    public void Methods_are_looked_up_once_and_errors_are_logged_not_raised()
    {
        Lua.DoString(Class);
        var proxy = new LuaTableProxy("Lobby");
        // The instance's metatable is Lobby itself, so this puts a counting __index behind Lobby.
        // A lookup of OnPause misses the instance, then Lobby, and reaches the function, which
        // raises reads from 0 to 1 and returns nil. Methods that exist are found in Lobby and are
        // not counted.
        Lua.DoString("local mt = getmetatable(...) setmetatable(mt, { __index = function(_, k) reads = reads + 1 end })", "watch", proxy.GetChunk());
        proxy.CallMethod("OnPause");
        proxy.CallMethod("OnPause");
        Assert.Equal(1L, Lua.Get("reads")); // the second call did not read the table again
        Assert.True(proxy.nullFuncDict["OnPause"]);
        // An empty name must do nothing: the recorded calls further down hold only the greeting.
        proxy.CallMethod("");
        proxy.CallMethod("Greet", "玩家");
        Assert.NotNull(proxy.GetMethod("Greet"));
        proxy.CallMethod("Boom");
        proxy.CallMethod("Boom");
        // Both calls of Boom are logged, so an error does not mark a method as missing or silence
        // later ones.
        Assert.Equal(2, Logs.Entries.Count(e => e.Message.Contains("the lobby broke")));
        Assert.Equal("hi 玩家", Calls(proxy.GetChunk()!));
        // A method added after a failed lookup is never called through this proxy.
        Lua.DoString("function Lobby:OnPause() self:Note('paused') end");
        proxy.CallMethod("OnPause");
        Assert.Equal("hi 玩家", Calls(proxy.GetChunk()!));
    }

    /// <summary>
    /// Three behaviours share one Lua class and differ in what they relay. The plain one sends no
    /// AfterInit and calls Start without an argument; the pointer one sends AfterInit first and
    /// passes an argument to both; the one without update sends no FixedUpdate.
    /// </summary>
    [Fact]
    public void Behaviours_relay_their_events_to_the_Lua_instance()
    {
        Lua.DoString(Class);
        var plain = new SceneObject("plain").AddComponent<LuaBehaviourBase>();
        plain.SetClass("Lobby");
        var pointer = new SceneObject("pointer").AddComponent<LuaBehaviourDownUpBase>();
        var chunk = pointer.SetClass("Lobby")!;
        var noUpdate = new SceneObject("noupdate").AddComponent<LuaBehaviourDownUpBaseWithoutUpdate>();
        noUpdate.SetClass("Lobby");
        // The fixed interval equals the step, so one step of 0.02 makes one fixed update due, and
        // the pointer instance notes fixed exactly once.
        Host.Runtime.Time.FixedDeltaTime = 0.02f;
        Host.Step(0.02);
        pointer.OnPointerDown(new PointerEventData());
        pointer.OnPointerUp(new PointerEventData());
        Assert.Same(chunk, pointer.GetClass());
        Assert.StartsWith("start:false,fixed", Calls(plain.table!.GetChunk()!));
        Assert.Equal("after:true,start:true,fixed,down,up", Calls(chunk));
        Assert.Equal("after:true,start:true", Calls(noUpdate.table!.GetChunk()!));
    }

    [Fact]
    public void The_game_attaches_its_Lua_classes_to_scene_objects_from_Lua()
    {
        Lua.DoString(Class);
        var go = new SceneObject("badge");
        // Publishing makes the object a Lua global, so that the script can add the component
        // itself.
        Lua.Publish("go", go);
        var chunk = (global::Lua.Binding.LuaTable)Lua.DoString("return go:AddComponent(LuaBehaviourDownUpBase):SetClass('Lobby')")[0]!;
        Host.Runtime.Time.FixedDeltaTime = 0.02f;
        // The step runs Start and FixedUpdate, so it has to precede the pointer events for the
        // expected order to hold.
        Host.Step(0.02);
        var pointer = go.GetComponent<LuaBehaviourDownUpBase>()!;
        pointer.OnPointerDown(new PointerEventData());
        pointer.OnPointerUp(new PointerEventData());
        Assert.Equal("after:true,start:true,fixed,down,up", Calls(chunk));
        // The binding's tables are there for the game's code as well.
        Assert.Equal(new object?[] { true, "Android", true },
            Lua.DoString("return BindingTypes.TypeOfString ~= nil, LuaConst.osDir, go:GetComponent(LuaBehaviourDownUpBase).table.Valid"));
    }

    /// <summary>
    /// Failures raised in C# have to reach the script as Lua errors with their message intact. The
    /// last row gets as far as adding the component and fails in SetClass, with the text of the
    /// proxy's construction error.
    /// </summary>
    [Theory]
    [InlineData("go:AddComponent(nil)", "Value cannot be null. (Parameter 'type')")]
    [InlineData("go:GetComponent(nil)", "Value cannot be null. (Parameter 'type')")]
    [InlineData("go:AddComponent(LuaText)", "LuaText is not a concrete component type")]
    [InlineData("go:AddComponent(LuaBehaviourBase):SetClass('Nobody')", "Nobody类没有定义")]
    public void A_component_that_cannot_be_added_is_a_Lua_error_that_says_why(string call, string expected)
    {
        var go = new SceneObject("holder");
        // The object already has a component, so GetComponent(nil) is refused because of its
        // argument, not for want of something to find.
        go.AddComponent<LuaBehaviourBase>();
        Lua.Publish("go", go);
        var error = Assert.Throws<Lua.Core.LuaError>(() => Lua.DoString(call));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void An_error_in_Start_is_logged_once_and_later_events_still_arrive()
    {
        // A later definition replaces the earlier one in Lua, so this Start overrides the one in
        // Class. The leading space matters: without it the script would run together as
        // endfunction.
        Lua.DoString(Class + " function Lobby:Start() error('start failed') end");
        var b = new SceneObject("b").AddComponent<LuaBehaviourBase>();
        b.SetClass("Lobby");
        Host.Runtime.Time.FixedDeltaTime = 0.02f;
        // Three frames would show a Start that is tried again after failing, as the error would
        // then be logged more than once.
        Host.StepFrames(3, 0.02);
        Assert.Single(Logs.Entries, e => e.Message.Contains("start failed"));
        Assert.Contains("fixed", Calls(b.table!.GetChunk()!));
    }

    [Fact]
    public void Drag_and_tab_relays_call_what_the_scripts_set()
    {
        var tabs = new SceneObject("tabs").AddComponent<PageTabbedController>();
        var log = new List<string>();
        tabs.onEndDragEvent.AddListener(() => log.Add("end"));
        tabs.onDownEvent.AddListener(() => log.Add("down"));
        tabs.OnEndDrag(new PointerEventData());
        tabs.OnPointerDown(new PointerEventData());
        // No listener is set for pointer up, and the expected list shows that it triggers neither
        // of the other two events.
        tabs.OnPointerUp(new PointerEventData());
        var drag = new SceneObject("drag").AddComponent<UIDragBehaviour>();
        drag.OnDrag(new PointerEventData()); // nothing set: nothing happens
        drag.onDrag = e => log.Add("drag");
        drag.OnDrag(new PointerEventData());
        Assert.Equal(["end", "down", "drag"], log);
    }

    [Fact]
    public void Button_sounds_wait_for_the_Lua_sound_manager()
    {
        // Reads the property once so that the Lua state is running before the sound manager looks
        // for its function.
        var state = Lua;
        var sound = CSSoundManager.GetInstance();
        // SoundManager does not exist yet, so sound 3 is dropped, not queued: the final list is
        // 4,5. The failed lookup is not remembered either, as sound 4 plays once the table is
        // defined.
        sound.PlayButton(3);
        Assert.Null(sound.func);
        state.DoString("played = {} SoundManager = { Instance = { Play = function(self, id) played[#played + 1] = id end } }");
        sound.PlayButton(4);
        sound.PlayButton(5);
        Assert.Equal("4,5", state.DoString("return table.concat(played, ',')")[0]);
        // A number cannot be indexed for Play, so a malformed manager raises an error where a
        // missing one is passed over quietly. A new CSSoundManager is used because the earlier one
        // has already played through its function.
        state.DoString("SoundManager = { Instance = 7 }");
        Assert.Throws<Lua.Core.LuaError>(() => new CSSoundManager().SetFunction());
    }
}
