// Editor runs: a changed source file is reloaded into the running state on the runtime's clock; a
// broken change is logged with its line and the old module keeps running.
using Engine.Core;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class EditorScriptReloaderTests : ScriptTestBase
{
    private DateTime stamp = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private void Write(string file, string text)
    {
        File.WriteAllText(file, text);
        // The file's time is set, not waited for: each write is one minute later.
        stamp = stamp.AddMinutes(1);
        File.SetLastWriteTimeUtc(file, stamp);
    }

    [Fact]
    public void A_changed_module_is_reloaded_and_a_broken_change_keeps_the_old_one()
    {
        var root = Path.Combine(Temp, "src", "lua") + "/";
        Directory.CreateDirectory(root + "game");
        var file = root + "game/lobby.lua";
        Write(file, "return { title = 'one' }");
        var manager = StartLua();
        Ctx.editor = true;
        manager.EditorLuaRoot = root;
        manager.EditorDataLuaRoot = Path.Combine(Temp, "src", "nodata") + "/";
        var lua = manager.LuaState;
        lua.DoString("function Title() return require('game.lobby').title end");
        Assert.Equal("one", lua.DoString("return Title()")[0]);
        new SceneObject("reloader").AddComponent<EditorScriptReloader>().Manager = manager;
        Host.StepFrames(2, 0.1);

        Write(file, "return { title = 'two' }");
        Host.StepFrames(6, 0.1);
        Assert.Equal("two", lua.DoString("return Title()")[0]);
        Assert.True(Logs.Contains("Lua reloaded game.lobby"));

        Write(file, "return { title = 'three' \n oops");
        Host.StepFrames(6, 0.1);
        Assert.Equal("two", lua.DoString("return Title()")[0]);
        var error = Assert.Single(Logs.Entries, e => e.Message.StartsWith("Lua reload of game/lobby failed"));
        Assert.Contains("game/lobby.lua:2:", error.Message);

        Write(file, "return { title = 'four' }");
        Host.StepFrames(6, 0.1);
        Assert.Equal("four", lua.DoString("return Title()")[0]);
    }
}
