// Every screen keeps its layout in windows of other shapes, checked by the rectangles of its elements
// (from the view tree and the world cameras), not by pixels: the whole board and every cell on screen
// and clear of the orders and counters, the board and its orders centred in the room the window
// leaves, a drag still landing on the cells it is dropped on, the backdrop and the room covering the
// window with no bare edge, the start page's parts inside the window, at wide, narrow, tall and the
// reference sizes.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.World;
using MergeTwo;
using Rect = Engine.Core.Rect;

namespace Shell.Tests.MiniGame.Screens;

public sealed class ResizeTests : MiniGameSession
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1024, 768 }, { 1600, 720 }, { 800, 880 }, { 1280, 1024 }, { 2560, 720 } };

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rect Widget(string path) => UiTree.ScreenRectOf(SceneObject.Find("Canvas")!.FindChild(path)!);

    private static Rect Union(IEnumerable<Rect> rects) =>
        rects.Aggregate((a, b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));

    // A world sprite's rectangle on the screen, through the camera that draws it.
    private Rect OnScreen(SpriteRenderer r)
    {
        var b = r.WorldBounds;
        var a = BoardCamera.WorldToScreen(new Vector3(b.X, b.Y, 0));
        var c = BoardCamera.WorldToScreen(new Vector3(b.X + b.Width, b.Y + b.Height, 0));
        return Rect.FromMinMax(Vector2.Min(new(a.X, a.Y), new(c.X, c.Y)), Vector2.Max(new(a.X, a.Y), new(c.X, c.Y)));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_board_fits_whole_beside_its_orders_and_its_backdrop_covers_the_window(int width, int height)
    {
        Screen.SetSize(new Vector2(width, height));
        StartFrom(Fresh());
        Open();
        Host.StepFrames(2);
        var screen = new Rect(0, 0, width, height);
        var orders = Widget("BoardArea/Orders");
        var counters = Widget("TopPanel");
        Assert.True(Inside(orders, screen) && Inside(counters, screen), $"orders {orders} or counters {counters} leave the {width} x {height} window");
        var tiles = new List<Rect>();
        foreach (var view in Grabber.Icons)
        {
            var tile = OnScreen(view.SceneObject.FindChild("Tile")!.GetComponent<SpriteRenderer>()!);
            Assert.True(Inside(tile, screen), $"cell {view.PosAtMatrix} at {tile} is cut off");
            Assert.False(Overlap(tile, orders), $"the orders cover cell {view.PosAtMatrix}");
            Assert.False(Overlap(tile, counters), $"the counters cover cell {view.PosAtMatrix}");
            tiles.Add(tile);
        }
        // The board stands in the middle of the room below the counters, and the board with its orders in the
        // middle of the window's width: no half of the window is left empty.
        var board = Union(tiles);
        var below = (counters.YMax + height) / 2;
        Assert.True(Math.Abs(board.Center.Y - below) < height * 0.1f, $"the board's middle {board.Center.Y} is far from the middle {below} of the room below the counters");
        var block = Union([board, orders]);
        Assert.True(Math.Abs(block.Center.X - width / 2f) < width * 0.05f, $"the board and its orders ({block}) are off the middle of the {width} wide window");
        Assert.True(counters.X <= board.X && board.X - counters.X < board.Width * 0.1f, "the counters do not line up with the board");

        // A drag lands on the cells it is dropped on.
        Put(0, 6, IconType.Cake, 1);
        Put(7, 0, IconType.Cake, 1);
        Pointer.Drag(ScreenOf(0, 6), ScreenOf(7, 0));
        Assert.Equal((IconType.Cake, 2), (State.ListField[7].Icons[0].IconType, State.ListField[7].Icons[0].Value));
        Assert.Equal(IconType.None, State.ListField[0].Icons[6].IconType);
        var backdrop = OnScreen(SceneObject.Find("Background")!.GetComponent<SpriteRenderer>()!);
        Assert.True(Inside(screen, backdrop), $"the backdrop {backdrop} leaves bare edges");

        // A spawner's timer stands over its spawner after the window changes shape.
        Put(8, 3, IconType.Chest, 0, capacity: 0, recharge: StartSeconds + 200);
        Host.StepFrames(2);
        Screen.SetSize(new Vector2(height * 2, height));
        Host.StepFrames(2);
        var timer = Runtime.Behaviours.OfType<RechargeView>().Single(t => !t.IsDestroyed);
        var cell = OnScreen(ViewAt(8, 3).SceneObject.FindChild("Tile")!.GetComponent<SpriteRenderer>()!);
        var at = UiTree.ScreenRectOf(timer.SceneObject).Center;
        Assert.True(Vector2.Distance(at, cell.Center) < cell.Width, $"the timer at {at} floats away from its spawner at {cell.Center}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_room_covers_the_window_and_its_bars_and_buttons_stay_on_screen(int width, int height)
    {
        Screen.SetSize(new Vector2(width, height));
        StartFrom(Fresh());
        Open(board: false);
        Host.StepFrames(2);
        var screen = new Rect(0, 0, width, height);
        var room = Runtime.Behaviours.OfType<CoversCanvas>().First(c => c.SceneObject.ActiveInHierarchy).SceneObject;
        Assert.True(Inside(screen, UiTree.ScreenRectOf(room)), "the room leaves bare edges");
        foreach (var path in new[] { "AreaButton", "BottomBar", "TopPanel", "Settings", "BottomBar/Play" })
            Assert.True(Inside(Widget(path), screen), $"{path} leaves the {width} x {height} window");
        var bar = Widget("BottomBar");
        Assert.Equal(width, bar.Width, 0);
        Assert.False(Overlap(Widget("AreaButton"), Widget("BottomBar/Home")));
    }
}

/// <summary>The start page at the same window sizes: its parts inside the window, the background covering it.</summary>
public sealed class StartPageResizeTests : Shell.Tests.Startup.StartupTestBase
{
    [Theory]
    [MemberData(nameof(ResizeTests.Sizes), MemberType = typeof(ResizeTests))]
    public void The_start_page_fits_the_window(int width, int height)
    {
        Screen.SetSize(new Vector2(width, height));
        Shell.Startup.ShellScenes.Register(Host.Runtime.Scenes);
        Host.Runtime.Scenes.LoadNow(Shell.Startup.ShellScenes.FirstScene);
        Shell.Startup.StartupChain.Start(Host.Runtime, ChainEnd);
        var ctx = Shell.Startup.GameContext.GetInstance();
        Host.RunUntilReal(() => ctx.loadingPage?.Panel != null || ctx.StartupFault != null, TimeSpan.FromSeconds(10));
        ctx.loadingPage!.Show("…");
        Host.Step();
        var panel = ctx.loadingPage.Panel!;
        var screen = new Rect(0, 0, width, height);
        foreach (var path in new[] { "Main/Title", "Main/ProgressBack", "Main/Message", "Main/ProgressText" })
        {
            var r = UiTree.ScreenRectOf(panel.FindChild(path)!);
            Assert.True(r.Width > 0 && r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{path} at {r} leaves the {width} x {height} window");
        }
        var background = UiTree.ScreenRectOf(panel.FindChild("Image1")!);
        Assert.True(background.X <= 0 && background.Y <= 0 && background.X + background.Width >= width && background.Y + background.Height >= height, "the background leaves bare edges");
    }
}
