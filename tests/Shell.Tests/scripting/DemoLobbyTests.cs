// The demo game's lobby as a studio developer runs it with --editor: the demo's own hot-update images
// (built with the packer) bind the Lua state, the scripts come from content/lua, and GameStart hands
// over to them on the manual clock. The lobby is driven through its widgets, found in the tree: the
// language button changes its texts live, the start button goes through the shell's mini-game entry.
using Engine.Core;
using Engine.UI;
using Game.Asset;
using Game.Logic;
using Packages.Tests;
using Shell.Startup;

namespace Shell.Tests.Scripting;

public sealed class DemoLobbyTests : ScriptTestBase
{
    private TextLabel Label(string path) => Ctx.baseCanvas!.FindChild("Lobby/" + path)!.GetComponent<TextLabel>()!;

    private Button Button(string name) => Ctx.baseCanvas!.FindChild("Lobby/Panel/" + name)!.GetComponent<Button>()!;

    private void StartDemoGame()
    {
        LoadDemoHotUpdate();
        Assert.True(Logs.Contains("HotUpdateVersion Assembly-Gameplay"));

        EditorScripts.ContentRoot = PackedContent.ContentRoot;
        Ctx.editor = true;
        Ctx.baseCanvas = new SceneObject("BaseCanvas");
        Ctx.baseCanvas.AddComponent<Canvas>();
        Ctx.InitLuaState();
        Ctx.DealSetupLuaFiles();
        Assert.True(Host.RunUntil(() => Logs.Contains("[Lua] lobby shown"), 600), string.Join("\n", Logs.Entries.TakeLast(20).Select(e => e.Message)));
    }

    [Fact]
    public void The_lobby_starts_from_the_content_scripts_switches_its_texts_live_and_opens_the_mini_game_entry()
    {
        StartDemoGame();
        Assert.True(Logs.Contains("[Lua] GameLuaStart Start"));
        // The hot-update code's reward and the texts of the game's own table (no language package in this run).
        Assert.Equal("今日奖励：145 金币（连续登录 3 天）", Label("Panel/Reward").Text);
        Assert.Equal("切换到繁體", Label("Panel/SwitchLanguage/Text").Text);
        Assert.Contains("简体中文", Label("Panel/Player").Text);
        // Without a studio server the notice says why it is missing instead of waiting.
        Assert.Equal("公告取不到：no studio server is configured", Label("Panel/Notice").Text);

        Button("SwitchLanguage").Click();
        Assert.Equal("ChineseTraditional", Ctx.CurLanguage);
        Assert.Equal("今日獎勵：145 金幣（連續登入 3 天）", Label("Panel/Reward").Text);
        Assert.Equal("切换到简体", Label("Panel/SwitchLanguage/Text").Text);
        Assert.Contains("繁體中文", Label("Panel/Player").Text);

        // The start button asks the shell's mini-game entry; without its package here the failure reaches the lobby.
        Button("Start").Click();
        Assert.True(Logs.Contains("[Lua] opening the mini-game"));
        Assert.True(Host.RunUntil(() => Logs.Contains("[Lua] the mini-game did not open"), 600));
        Host.StepFrames(30);
        Assert.StartsWith("小遊戲打不開：", Label("Toast").Text);
    }

    [Fact]
    public void The_tips_of_the_sub_module_scripts_come_after_start_up_and_animations_run_on_frames()
    {
        StartDemoGame();
        var title = Ctx.baseCanvas!.FindChild("Lobby/Title")!.GetComponent<RectNode>()!;
        Assert.True(title.AnchoredPosition.Y < 34); // dropping in
        Host.StepFrames(90);
        Assert.Equal(34, title.AnchoredPosition.Y, 3);
        Assert.StartsWith("小提示：", Label("Tips").Text);
        Assert.Equal(0, Ctx.LuaState!.CheckTop());
    }
}
