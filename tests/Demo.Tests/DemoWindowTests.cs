// The demo in a real window (under xvfb-run -a), played with a scripted pointer from the Lua lobby:
// its start button opens the mini-game, the board takes a merge and a double-tap spawn, the merged
// item completes an order that is claimed, the shop sells the room's last piece with its purchase
// animation up to the room's reward popup, and the back arrow returns to the Lua game. The save the
// run starts from is prepared so that the sequence reaches each of those screens in a few moves.
// Screenshots go to the test output folder for a person to look at.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using MergeTwo;
using MergeTwo.Runtime.Scripts;

namespace Demo.Tests;

public sealed class DemoWindowTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "demo-window");

    private static void RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("no display on CI: run the tests with xvfb-run -a");
        Skip.If(true, "no display: the demo window test needs xvfb-run -a");
    }

    // The kitchen with five of its six pieces bought, four stars, two equal cakes, a fridge to spawn
    // from and energy: one merge makes the cake the first order asks for, its two stars buy the last piece.
    private static void PrepareSave(string folder)
    {
        var state = new State { ListField = State.EmptyField(), Energy = 20, Stars = 4 };
        Put(state, 1, 2, IconType.Cake, 0);
        Put(state, 4, 3, IconType.Cake, 0);
        Put(state, 6, 5, IconType.Cookie, 1);
        Put(state, 7, 1, IconType.Glass, 0);
        Put(state, 8, 3, IconType.Fridge, 0, capacity: 10);
        state.PurchasedPieces.AddRange([101, 102, 103, 104, 105]);
        state.AnimatedPieces.AddRange([101, 102, 103, 104, 105]);
        Assert.True(FileManager.SaveState(state, Path.Combine(folder, "save.dat")));
    }

    private static void Put(State state, int x, int y, IconType kind, int level, int capacity = 0)
    {
        var cell = state.ListField[x].Icons[y];
        cell.IconType = kind;
        cell.Value = level;
        cell.Capacity = capacity;
    }

    [SkippableFact]
    public async Task A_download_that_fails_on_both_roots_shows_the_failure_dialog_whose_retry_reaches_the_lobby()
    {
        RequireDisplay();
        Directory.CreateDirectory(Shots);
        await using var demo = await DemoSession.StartAsync(_ => { });
        string Recent() => string.Join("\n", demo.Logs.Entries.TakeLast(30).Select(e => e.Message));
        // The art files answer 503 on both roots; versions and manifests come through.
        foreach (var bundle in Directory.GetFiles(Path.Combine(demo.CdnRoot, "android", "GameArt"), "*.bundle").Select(Path.GetFileName))
            foreach (var root in new[] { "cdn", "cdn2" }) demo.Faults.Set($"/{root}/android/GameArt/{bundle}", Studio.Faults.Fault.Status(503));
        var alert = Shell.Startup.GameContext.GetInstance().AlertWindow;
        Assert.True(demo.WaitReal(() => alert.IsShowing, 60), "no failure dialog:\n" + Recent());
        Assert.Equal("资源下载失败，请检查网络后重试", alert.TipsText!.Text);
        Assert.Equal("重试", alert.SureText!.Text);
        demo.Shot(Path.Combine(Shots, "download-failure.png"));

        demo.Faults.ClearAll();
        demo.TapOn(Find("CanvasContainer/BaseCanvas/UpdateAlertWindow/SubmitButton"));
        Assert.True(demo.WaitReal(() => demo.Logs.Contains("[Lua] lobby shown"), 60), "the retry did not reach the lobby:\n" + Recent());
    }

    private static SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        return SceneObject.Find(parts[0])!.FindChild(parts[1]) ?? throw new InvalidOperationException("no " + path);
    }

    [SkippableFact]
    public async Task The_Lua_lobby_opens_the_mini_game_which_is_played_by_pointer_and_returns_to_the_Lua_game()
    {
        RequireDisplay();
        Directory.CreateDirectory(Shots);
        await using var demo = await DemoSession.StartAsync(PrepareSave);
        string Recent() => string.Join("\n", demo.Logs.Entries.TakeLast(30).Select(e => e.Message));

        // The whole start-up chain against the in-process server, up to the Lua game's lobby.
        Assert.True(demo.WaitReal(() => demo.Logs.Contains("[Lua] lobby shown") && demo.Logs.Contains("[Lua] notice:")), "no Lua lobby:\n" + Recent());
        demo.Host.StepFrames(60); // the title and panel have dropped in
        var start = LuaWidget("Lobby/Panel/Start");
        demo.Shot(Path.Combine(Shots, "lua-lobby.png"));
        // The reward line is a Lua class on its object (the shell's pointer behaviour): a press answers with a toast.
        demo.TapOn(LuaWidget("Lobby/Panel/Reward"));
        var toast = LuaWidget("Lobby/Toast").GetComponent<Engine.UI.TextLabel>()!;
        Assert.True(demo.WaitReal(() => toast.Text == "奖励已收下，明天再来领！", 10), "the reward line did not answer the press: " + toast.Text);
        // The lobby's music comes from the art package through the Lua sound manager (heard where there is a device).
        var audio = demo.Runtime.Audio;
        Assert.True(demo.WaitReal(() => audio.Music?.Name == "music_lobby", 10), "no lobby music");
        int heard = audio.Played.Count;
        bool Heard(string clip) => audio.Played.Skip(heard).Any(c => c.Clip == clip && c.Kind != Engine.Audio.AudioCueKind.MusicStop);

        // Refreshing the notice says that it refreshed, on the same toast.
        demo.TapOn(LuaWidget("Lobby/Panel/RefreshNotice"));
        Assert.True(demo.WaitReal(() => toast.Text == "公告已刷新", 10), "no word that the notice refreshed: " + toast.Text);
        // The developer lines are not shown to the player without the debug setting.
        Assert.False(LuaWidget("Lobby/Panel/Protobuf").ActiveInHierarchy);
        // The gear has the art of the other buttons, its gear painted on it (no character over it).
        var gear = LuaWidget("Lobby/Settings").GetComponent<Engine.UI.Image>()!;
        Assert.True(demo.WaitReal(() => gear.Sprite?.Name == "lobby_btn_settings", 10), "the gear has no art:\n" + Recent());
        Assert.Equal("", LuaWidget("Lobby/Settings/Text").GetComponent<Engine.UI.TextLabel>()!.Text);

        // The next room's art was not fetched at start: the Lua game downloads it through the shell's
        // downloader, with a bar, and shows the room.
        var picture = LuaWidget("Lobby/NextRoom/Picture").GetComponent<Engine.UI.Image>()!;
        Assert.Null(picture.Sprite);
        // Before the download the card says what it holds and how much there is to fetch.
        var placeholder = LuaWidget("Lobby/NextRoom/Placeholder");
        Assert.True(placeholder.ActiveInHierarchy);
        Assert.Equal("下载后可预览", placeholder.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.Matches(@"^需下载 \d+ KB$", LuaWidget("Lobby/NextRoom/Status").GetComponent<Engine.UI.TextLabel>()!.Text);
        // First with the CDN refusing the room's file on both roots: the card says in one line, in the player's
        // language, what to do (the details go to the log), and its button tries again.
        var artFiles = Directory.GetFiles(Path.Combine(demo.CdnRoot, "android", "GameArt"), "*.bundle").Select(Path.GetFileName).ToList();
        foreach (var bundle in artFiles)
            foreach (var root in new[] { "cdn", "cdn2" }) demo.Faults.Set($"/{root}/android/GameArt/{bundle}", Studio.Faults.Fault.Status(503));
        var status = LuaWidget("Lobby/NextRoom/Status").GetComponent<Engine.UI.TextLabel>()!;
        demo.TapOn(LuaWidget("Lobby/NextRoom/Get"));
        Assert.True(demo.WaitReal(() => status.Text == "下载失败，请检查网络后重试", 20), "no failure line on the card: " + status.Text);
        Assert.Contains(demo.Logs.Entries, e => e.Message.Contains("[Lua] next room: download of") && e.Message.Contains("HTTP 503"));
        demo.Shot(Path.Combine(Shots, "lua-lobby-next-room-failed.png"));
        demo.Faults.ClearAll();
        demo.TapOn(LuaWidget("Lobby/NextRoom/Get"));
        Assert.True(demo.WaitReal(() => picture.Sprite != null, 20), "the next room never showed:\n" + Recent());
        Assert.False(placeholder.ActiveInHierarchy);
        Assert.True(demo.Logs.Contains("[Lua] next room: 1 files to fetch") && demo.Logs.Contains("[Lua] next room downloaded"), Recent());
        Assert.Equal(1f, LuaWidget("Lobby/NextRoom/Bar").GetComponent<Engine.UI.Image>()!.FillAmount);
        demo.Shot(Path.Combine(Shots, "lua-lobby-next-room.png"));

        // Its start button opens the mini-game from the "GameMini" package of the server's CDN.
        demo.TapOn(start);
        Assert.True(demo.Logs.Contains("[Lua] opening the mini-game"), Recent());
        Assert.True(demo.WaitReal(() => Heard("ui_click"), 10), "the start button made no sound");
        Assert.True(demo.WaitReal(() => demo.Find<LobbyController>() is { Screens: not null } && demo.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene)), "the mini-game lobby did not open:\n" + Recent());
        Assert.False(start.ActiveInHierarchy); // the shell's canvas is handed over
        demo.Host.StepFrames(30);
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        Assert.Equal(4, state.Stars);
        demo.Shot(Path.Combine(Shots, "minigame-lobby.png"));

        // The play button goes to the board.
        demo.TapOn(demo.Find<LobbyController>()!.Button!.SceneObject);
        Assert.True(demo.WaitReal(() => demo.Find<Grabber>() is { Icons.Count: 63 } && !demo.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene)), "the board did not open:\n" + Recent());
        demo.Host.StepFrames(20);
        Assert.Equal("music_board", audio.Music?.Name);
        var camera = demo.Find<Engine.World.Camera>(c => c.SceneObject.Name == "MiniGameCamera")!;
        Vector2 Cell(int x, int y)
        {
            var view = demo.Find<Grabber>()!.Icons.Single(v => v.PosAtMatrix == new Pos(x, y));
            var s = camera.WorldToScreen(view.Transform.Position);
            return new Vector2(s.X, s.Y);
        }

        // Drag one cake onto the other, shot in mid-drag with the target tinted for a merge, and drop.
        demo.Pointer.DragAndHold(Cell(1, 2), Cell(4, 3) + new Vector2(-14, 10), moveFrames: 10);
        Assert.Equal(Tints.Merge, demo.Find<Grabber>()!.Icons.Single(v => v.PosAtMatrix == new Pos(4, 3)).Renderer!.Color);
        demo.Shot(Path.Combine(Shots, "board-mid-drag.png"));
        demo.Pointer.Release();
        demo.Host.StepFrames(3);
        Assert.Equal((IconType.None, IconType.Cake, 1), (state.ListField[1].Icons[2].IconType, state.ListField[4].Icons[3].IconType, state.ListField[4].Icons[3].Value));
        Assert.True(Heard(MiniGameAudio.Merge));

        // A double tap on the fridge spends one energy and a new item flies to a free cell.
        demo.Host.Step(0.4);
        var items = state.Cells().Count(c => c.IconType != IconType.None);
        demo.Pointer.DoubleTap(Cell(8, 3));
        Assert.Equal(19, state.Energy);
        Assert.True(Heard(MiniGameAudio.Spawn));
        Assert.Equal(9, state.ListField[8].Icons[3].Capacity);
        Assert.True(demo.Host.RunUntil(() => demo.Find<FlyIconAnimator>() is not { IsAnimated: true }, 240), "the new item did not land");
        Assert.Equal(items + 1, state.Cells().Count(c => c.IconType != IconType.None));

        // The cake made by the merge completes the first order: its claim button takes it for two stars.
        demo.Host.StepFrames(5);
        var order = demo.Find<OrderView>(v => v.IsActiveAndEnabled && v.OrderID == 1 && v.ClaimButton is { IsActiveAndEnabled: true });
        Assert.NotNull(order);
        demo.TapOn(order.ClaimButton!.SceneObject);
        Assert.Contains(1, state.ClaimedOrders);
        Assert.Equal(6, state.Stars);
        Assert.True(Heard(MiniGameAudio.OrderDone));
        Assert.Equal(IconType.None, state.ListField[4].Icons[3].IconType);
        demo.Host.StepFrames(30);
        demo.Shot(Path.Combine(Shots, "board-after-claim.png"));

        // Home to the room, the shop, and the last piece of the kitchen.
        demo.TapOn(Button("Home"));
        Assert.True(demo.WaitReal(() => demo.Find<LobbyController>() is { Screens: not null } && !demo.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.GameScene)), "the room did not open:\n" + Recent());
        demo.Host.StepFrames(10);
        var shop = demo.Find<PurchasePiecesPopup>()!;
        demo.TapOn(demo.Find<AreaButton>()!.SceneObject);
        Assert.True(shop.IsOpen, "the shop did not open");
        demo.Host.StepFrames(20);
        demo.Shot(Path.Combine(Shots, "shop.png"));
        var last = shop.Items.Single(i => i.ID == 106 && i.SceneObject.ActiveInHierarchy);
        demo.TapOn(last.BuyButton!.SceneObject);
        Assert.Contains(106, state.PurchasedPieces);
        Assert.Equal(0, state.Stars);
        Assert.True(Heard(MiniGameAudio.Purchase));

        // The purchase animation runs over frames, then the room's reward popup opens.
        var animation = demo.Find<AnimationController>()!;
        var reward = demo.Find<RewardPopup>()!;
        Assert.True(animation.IsPlaying);
        Assert.False(reward.IsOpen);
        var frames = 0;
        Assert.True(demo.Host.RunUntil(() => { frames++; return reward.IsOpen; }, 900), "no reward popup after the purchase");
        Assert.True(frames > 20, $"the purchase sequence took only {frames} frames");
        demo.Host.StepFrames(30);
        demo.Shot(Path.Combine(Shots, "reward-popup.png"));
        Assert.True(Heard(MiniGameAudio.RoomCompleted));
        demo.TapOn(reward.Popup!.FindChild("Panel/Collect")!);
        Assert.True(demo.Host.RunUntil(() => !reward.IsOpen && !animation.IsPlaying, 900), "the reward popup did not close");
        Assert.Equal(1, state.CurrentRoom);

        // The back arrow closes the mini-game and the Lua lobby has the screen again.
        var back = demo.Find<BackButton>(b => b.SceneObject.ActiveInHierarchy);
        Assert.NotNull(back);
        demo.TapOn(back.SceneObject);
        Assert.True(demo.WaitReal(() => demo.Logs.Contains("[Lua] back from the mini-game")), "the Lua game did not get the screen back:\n" + Recent());
        demo.Host.StepFrames(30);
        Assert.True(start.ActiveInHierarchy);
        Assert.Equal("music_lobby", audio.Music?.Name);
        Assert.False(demo.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        demo.Shot(Path.Combine(Shots, "lua-lobby-after.png"));
        // Leaving saved the game: the claimed order and the finished room are in the save file.
        var saved = FileManager.GetState(MergeTwoGameCtrl.Config, Constant.SavePath);
        Assert.Contains(1, saved.ClaimedOrders);
        Assert.Contains(106, saved.PurchasedPieces);

        // Focus, pause and resume reach the Lua game through GameStart; quitting through the entry behaviour.
        demo.Runtime.SetFocus(false);
        var gameStart = demo.Find<Shell.Startup.GameStart>()!;
        gameStart.OnPause();
        gameStart.OnResume();
        demo.Runtime.RunQuitCallbacks();
        foreach (var line in new[] { "[Lua] focus false", "[Lua] pause", "[Lua] resume", "[Lua] quit" })
            Assert.True(demo.Logs.Contains(line), line + " is missing:\n" + Recent());

        SceneObject LuaWidget(string path) =>
            demo.Runtime.Behaviours.OfType<Canvas>().Select(c => c.SceneObject.FindChild(path)).FirstOrDefault(o => o != null)
            ?? throw new InvalidOperationException("no Lua widget " + path);
        SceneObject Button(string name) =>
            demo.Runtime.Behaviours.OfType<Engine.UI.Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy).SceneObject;
    }
}
