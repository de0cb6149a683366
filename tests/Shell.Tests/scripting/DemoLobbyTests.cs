// The demo game's lobby as a studio developer runs it with --editor: the demo's own hot-update images
// (built with the packer) bind the Lua state, the scripts come from content/lua, and GameStart hands
// over to them on the manual clock. The lobby is driven through its widgets, found in the tree: the
// language button changes its texts live, the start button goes through the shell's mini-game entry.
using Engine.Core;
using Engine.UI;
using Packages.Tests;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class DemoLobbyTests : ScriptTestBase
{
    private TextLabel Label(string path) => Ctx.baseCanvas!.FindChild("Lobby/" + path)!.GetComponent<TextLabel>()!;

    private Button Button(string name) => Ctx.baseCanvas!.FindChild("Lobby/Panel/" + name)!.GetComponent<Button>()!;

    // The editor run's start-up from LoadDll on: the demo's images, the schemas the last pack compiled,
    // and the scripts from the source folders of `content` (the repository's unless given).
    private void StartDemoGame(string? content = null)
    {
        AddDemoHotUpdate();
        var schemas = Packer.GameData.ProtoSchemas.Compile(new Packages.Content.ContentFolder(PackedContent.ContentRoot), new Packer.GameData.ProtoSpec { Root = "proto" }, "test");
        Data.Folders[ProtoBundleLoader.Location] = schemas.Select(s => s.DescriptorSet).ToList();

        EditorScripts.ContentRoot = content ?? PackedContent.ContentRoot;
        Ctx.editor = true;
        Ctx.baseCanvas = new SceneObject("BaseCanvas");
        Ctx.baseCanvas.AddComponent<Canvas>();
        Ctx.LoadDll();
        Assert.True(Host.RunUntil(() => Logs.Contains("[Lua] lobby shown"), 600), string.Join("\n", Logs.Entries.TakeLast(20).Select(e => e.Message)));
        Assert.True(Logs.Contains("HotUpdateVersion Assembly-Gameplay"));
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
        // The editor run registered the schemas of the last pack: the protobuf round trip works here too.
        Assert.Matches(@"^protobuf 往返：\d+ 字节，145 金币，2 枚徽章$", Label("Panel/Protobuf").Text);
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
    public void The_reward_line_is_a_Lua_class_on_its_object_that_breathes_on_fixed_steps_and_answers_a_press()
    {
        StartDemoGame();
        var reward = Ctx.baseCanvas!.FindChild("Lobby/Panel/Reward")!;
        var badge = reward.GetComponent<LuaBehaviourDownUpBase>();
        Assert.Equal("RewardBadge", badge?.luaClass);
        var label = reward.GetComponent<TextLabel>()!;
        var alphas = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            Host.Step(0.02);
            alphas.Add(label.Color.A);
        }
        Assert.True(alphas.Count > 5, "the line does not breathe");
        badge!.OnPointerDown(new PointerEventData());
        Assert.Equal(0.95f, reward.GetComponent<RectNode>()!.Scale.X, 3);
        badge.OnPointerUp(new PointerEventData());
        Assert.Equal(1f, reward.GetComponent<RectNode>()!.Scale.X, 3);
        Host.StepFrames(30);
        Assert.Equal("奖励已收下，明天再来领！", Label("Toast").Text);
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

    private const string TitleLine = "self.title.Text = Lang.Get(\"IDS_GAME_TITLE\")";

    [Fact]
    public void A_changed_lobby_script_rebuilds_the_lobby_on_screen_and_the_change_stays_after_a_language_switch()
    {
        var (file, source) = StartEditableDemoGame();
        Edit(file, source.Replace(TitleLine, "self.title.Text = \"Edited: \" .. Lang.Get(\"IDS_GAME_TITLE\")"));

        Assert.True(Host.RunUntil(() => Logs.Contains("[Lua] lobby rebuilt after lobby/lobby_view changed"), 120));
        Host.StepFrames(2);
        Assert.Single(Ctx.baseCanvas!.Children, c => c.Name == "Lobby" && !c.IsDestroyed);
        Assert.StartsWith("Edited: ", Label("Title").Text);
        Button("SwitchLanguage").Click();
        Assert.Equal("ChineseTraditional", Ctx.CurLanguage);
        Assert.StartsWith("Edited: ", Label("Title").Text);
        Assert.Equal("切换到简体", Label("Panel/SwitchLanguage/Text").Text);
        Host.StepFrames(30); // the old lobby's routines stopped with it: nothing touches its widgets
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("Lua routine error"));
    }

    [Fact]
    public void A_lobby_script_that_fails_while_building_leaves_the_old_lobby_on_screen_until_it_is_mended()
    {
        var (file, source) = StartEditableDemoGame();
        var title = Label("Title").Text;
        const string rootLine = "self.root = UiKit.Screen(canvas, \"Lobby\")";
        Assert.Contains(rootLine, source);
        // It compiles, and fails once the new lobby's screen exists.
        Edit(file, source.Replace(rootLine, rootLine + "\n  UiKit.NoSuchWidget(self.root)"));
        Assert.True(Host.RunUntil(() => Logs.Contains("OnScriptReloaded(lobby/lobby_view) failed"), 120));
        Assert.Contains(Logs.Entries, e => e.Message.Contains("lobby/lobby_view.lua:") && e.Message.Contains("NoSuchWidget"));
        Host.StepFrames(2);
        Assert.Single(Ctx.baseCanvas!.Children, c => c.Name == "Lobby" && !c.IsDestroyed);
        Assert.Equal(title, Label("Title").Text);
        Button("SwitchLanguage").Click(); // the old lobby still answers
        Assert.Equal("切换到简体", Label("Panel/SwitchLanguage/Text").Text);

        Edit(file, source.Replace(TitleLine, "self.title.Text = \"Mended: \" .. Lang.Get(\"IDS_GAME_TITLE\")"));
        Assert.True(Host.RunUntil(() => Logs.Contains("[Lua] lobby rebuilt after lobby/lobby_view changed"), 120));
        Host.StepFrames(2);
        Assert.Single(Ctx.baseCanvas!.Children, c => c.Name == "Lobby" && !c.IsDestroyed);
        Assert.StartsWith("Mended: ", Label("Title").Text);
    }

    // The demo game over a copy of the content's scripts; returns the lobby's script and its text.
    private (string File, string Source) StartEditableDemoGame()
    {
        var content = Path.Combine(Temp, "content");
        foreach (var folder in new[] { "lua", "data/lua" })
            CopyFolder(Path.Combine(PackedContent.ContentRoot, folder), Path.Combine(content, folder));
        StartDemoGame(content);
        Host.StepFrames(3);
        var file = Path.Combine(content, "lua/lobby/lobby_view.lua");
        var source = File.ReadAllText(file);
        Assert.Contains(TitleLine, source);
        return (file, source);
    }

    // A change the reloader sees at its next look: the file's time moves on a minute.
    private static void Edit(string file, string text)
    {
        var stamp = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, text);
        File.SetLastWriteTimeUtc(file, stamp.AddMinutes(1));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
