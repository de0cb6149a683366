// The screens in a real window (under xvfb-run -a) with the content's configuration and art, driven
// by a scripted pointer on the stepped clock: the board side with a ready order and its frames, the
// information popup, the shop, the star flying to a bought card, the piece growing in, the reward
// popup and the location map. Each frame is written as a PNG for a person to look at, and a few
// pixels are checked for what only pixels show (the dim layer of a popup, the art being drawn).
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using MergeTwo;
using Raylib_cs;
using TestSupport;

namespace Shell.Tests.MiniGame.Screens;

public sealed class ScreensScreenshotTests : MiniGameTestBase
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "minigame-screens");

    private sealed class Window : IDisposable
    {
        public readonly PointerDriver Pointer = new();
        public readonly GameHost Host;

        public Window()
        {
            Host = new GameHost(new HostOptions { Output = HostOutput.Window, Input = Pointer, Title = "minigame screens test" });
            Pointer.Host = Host;
        }

        /// <summary>Draws a frame and writes it; returns the picture (unload it).</summary>
        public Raylib_cs.Image Shot(string name) => WindowShots.Capture(Host, ShotFolder, name);

        public void Dispose() => Host.Dispose();
    }

    private static float Brightness(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R + c.G + c.B) / 3f;
    }

    private static int CountPixels(Raylib_cs.Image image, Rect area, Func<Raylib_cs.Color, bool> test)
    {
        var n = 0;
        for (var x = (int)area.X; x < area.XMax; x += 2)
            for (var y = (int)area.Y; y < area.YMax; y += 2)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    private static bool Golden(Raylib_cs.Color c) => c.R > 220 && c.G > 160 && c.B < 110;

    [SkippableFact]
    public void The_board_side_shows_a_ready_order_with_its_frames_and_the_information_popup()
    {
        WindowShots.RequireDisplay();
        using var window = new Window();
        ScreensShowcase.Register(window.Host.Runtime.Scenes);
        window.Host.Runtime.Scenes.LoadNow(ScreensShowcase.BoardSceneName);
        // A level-2 cake on the board makes the first order ("Pudding for the cat") ready.
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        state.ListField[3].Icons[2].IconType = IconType.Cake;
        state.ListField[3].Icons[2].Value = 1;
        state.Stars = 12;
        window.Host.StepFrames(3);

        var orders = SceneObject.Find("Canvas/BoardArea/Orders")!.GetComponent<OrdersViewController>()!;
        Assert.True(orders.Slots[0].DoneOrder!.SceneObject.ActiveInHierarchy);
        var board = window.Shot("board");
        try
        {
            // The order frame on the cake's cell is drawn (its green border at the cell's edge).
            var cell = ScreensShowcase.FirstCellCentre + new Vector2(3, 2) * ScreensShowcase.CellPixels;
            var edge = Raylib.GetImageColor(board, (int)cell.X - 41, (int)cell.Y);
            Assert.True(edge.G > edge.R + 30 && edge.G > edge.B + 30, $"frame edge {edge.R},{edge.G},{edge.B}");
            Assert.True(CountPixels(board, new Rect(40, 20, 60, 60), Golden) > 200, "the star counter's star");
        }
        finally { Raylib.UnloadImage(board); }

        window.Pointer.Tap(orders.Slots[1].UndoneOrder!.IconViews[0].InfoButton!.SceneObject);
        var info = window.Shot("info-popup");
        try
        {
            Assert.True(Brightness(info, 1100, 650) < 150, "the dim layer over the board");
            Assert.True(Brightness(info, 640, 150) > 150, "the popup's panel");
        }
        finally { Raylib.UnloadImage(info); }
    }

    [SkippableFact]
    public void The_lobby_shows_the_shop_the_purchase_sequence_the_reward_popup_and_the_map()
    {
        WindowShots.RequireDisplay();
        using var window = new Window();
        ScreensShowcase.Register(window.Host.Runtime.Scenes);
        window.Host.Runtime.Scenes.LoadNow(ScreensShowcase.LobbySceneName);
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        var config = Shell.ShellServices.MiniGame.GetInstance<MergeTwo.Config>()!;
        // Five kitchen pieces bought already: the sixth finishes the room.
        var kitchen = config.Rooms[0].Pieces.Select(p => p.ID).ToList();
        state.PurchasedPieces.AddRange(kitchen.Where(id => id != 106 && id != 105));
        state.AnimatedPieces.AddRange(state.PurchasedPieces);
        state.Stars = 20;
        window.Host.StepFrames(3);
        var room = window.Shot("lobby");
        Raylib.UnloadImage(room);

        window.Pointer.Tap(SceneObject.Find("Canvas/AreaButton")!);
        var shop = SceneObject.Find("Canvas/PurchasePiecesPopup")!.GetComponent<PurchasePiecesPopup>()!;
        Assert.True(shop.IsOpen);
        var open = window.Shot("shop");
        try { Assert.True(Brightness(open, 30, 400) < 120, "the dim layer beside the shop"); }
        finally { Raylib.UnloadImage(open); }

        window.Pointer.Tap(shop.Items[0].BuyButton!.SceneObject);
        window.Host.StepFrames(12);
        var flying = window.Shot("buying");
        Raylib.UnloadImage(flying);
        Assert.True(window.Host.RunUntil(() => !shop.IsOpen, 200));
        window.Host.StepFrames(30);
        var growing = window.Shot("piece-appears");
        Raylib.UnloadImage(growing);
        var sequence = SceneObject.Find("Canvas")!.GetComponent<AnimationController>()!;
        Assert.True(window.Host.RunUntil(() => !sequence.IsPlaying, 300));

        window.Pointer.Tap(SceneObject.Find("Canvas/AreaButton")!);
        window.Pointer.Tap(shop.Items[0].BuyButton!.SceneObject);
        var reward = SceneObject.Find("Canvas/RewardPopup")!.GetComponent<RewardPopup>()!;
        Assert.True(window.Host.RunUntil(() => reward.IsOpen, 400));
        var popup = window.Shot("reward-popup");
        try { Assert.True(CountPixels(popup, new Rect(540, 170, 200, 120), Golden) > 300, "the reward popup's stars"); }
        finally { Raylib.UnloadImage(popup); }
        window.Pointer.Tap(reward.Popup!.FindChild("Panel/Collect")!);
        Assert.True(window.Host.RunUntil(() => !sequence.IsPlaying, 60));
        var next = window.Shot("next-room");
        Raylib.UnloadImage(next);

        window.Pointer.Tap(SceneObject.Find("Canvas/BottomBar/Area")!);
        var map = window.Shot("location-map");
        Raylib.UnloadImage(map);
        Assert.Equal(1, state.CurrentRoom);
    }
}
