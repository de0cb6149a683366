// The mini-game in a real window (under xvfb-run -a), opened through its controller from the content
// folder and played with a scripted pointer on the stepped clock: the lobby, the board in mid-drag
// over an equal item with a countdown over an exhausted spawner and an item selected for removal,
// and a new item in flight from its spawner. Each frame is written as a PNG for a person to look at;
// a few pixels are checked for what only pixels show (the tint, the dragged picture, the flight).
using System.Numerics;
using MergeTwo;
using Raylib_cs;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class MiniGameScreenshotTests() : MiniGameSession(window: WindowShots.HasDisplay)
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "minigame-board");

    private Raylib_cs.Image Shot(string name) => WindowShots.Capture(Host, ShotFolder, name);

    private static Raylib_cs.Color At(Raylib_cs.Image image, Vector2 p) => Raylib.GetImageColor(image, (int)p.X, (int)p.Y);

    [SkippableFact]
    public void The_lobby_the_board_in_mid_drag_and_a_flight_look_as_the_player_sees_them()
    {
        WindowShots.RequireDisplay();
        var state = Fresh(energy: 40);
        TestConfig.Put(state, 0, 0, IconType.Cake, 1);
        TestConfig.Put(state, 3, 2, IconType.Cake, 1);
        TestConfig.Put(state, 1, 4, IconType.Cookie, 2);
        TestConfig.Put(state, 2, 5, IconType.Glass, 0);
        TestConfig.Put(state, 5, 1, IconType.Plant, 3);
        TestConfig.Put(state, 6, 6, IconType.Candy, 2);
        TestConfig.Put(state, 8, 1, IconType.Fridge, 1, capacity: 5);
        TestConfig.Put(state, 8, 3, IconType.Chest, 0, capacity: 0, recharge: StartSeconds + 245);
        TestConfig.Put(state, 8, 5, IconType.Herbology, 0, capacity: 4);
        state.IconToTake.Add(new Icon { IconType = IconType.Energy, Value = 2 });
        StartFrom(state);

        Open(board: false);
        var lobby = Shot("lobby");
        try
        {
            // The room and its shop are drawn over the whole window: many colours, hardly any black.
            var colours = new HashSet<(byte, byte, byte)>();
            int dark = 0, samples = 0;
            for (int y = 8; y < lobby.Height; y += 16)
                for (int x = 8; x < lobby.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(lobby, x, y);
                    colours.Add((c.R, c.G, c.B));
                    if (c.R + c.G + c.B < 30) dark++;
                    samples++;
                }
            Assert.True(colours.Count > 40, $"the lobby shot has {colours.Count} colours");
            Assert.True(dark < samples / 10, $"{dark} of {samples} samples are black");
        }
        finally { Raylib.UnloadImage(lobby); }

        MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.ChangeToGameScene();
        Assert.True(WaitReal(() => Find<Grabber>() is { Icons.Count: 63 } && !Runtime.Scenes.IsLoaded("Lobby")));
        Host.StepFrames(3);
        Pointer.Tap(ScreenOf(5, 1)); // selects the plant for removal
        Host.Step(0.4);
        Pointer.DragAndHold(ScreenOf(0, 0), ScreenOf(3, 2) + new Vector2(-18, 12), moveFrames: 12);
        Assert.Equal(Tints.Merge, ViewAt(3, 2).Renderer!.Color);
        var drag = Shot("board-mid-drag");
        try
        {
            // The target cell is tinted green: in its corner (tile, not item) green stands out over red.
            var corner = ScreenOf(3, 2) + new Vector2(-30, 30);
            var c = At(drag, ScreenOf(3, 2) + new Vector2(0, 24));
            Assert.True(c.G > c.R + 30 || At(drag, corner).G > At(drag, corner).R, $"target pixel {c.R},{c.G},{c.B} is not green");
            // The start cell shows no item while its picture is dragged: its centre is the plain tile.
            var start = At(drag, ScreenOf(0, 0));
            var tile = At(drag, ScreenOf(0, 2)); // a cell of the same shade
            Assert.True(Math.Abs(start.R - tile.R) + Math.Abs(start.G - tile.G) + Math.Abs(start.B - tile.B) < 40, "the dragged item still shows in its cell");
        }
        finally { Raylib.UnloadImage(drag); }
        Pointer.Release();
        Host.StepFrames(2);
        Assert.Equal(2, State.ListField[3].Icons[2].Value);

        Host.Step(0.4);
        Pointer.DoubleTap(ScreenOf(8, 1));
        Host.StepFrames(18);
        var fly = Find<FlyIconAnimator>()!;
        Assert.True(fly.IsAnimated);
        var flight = Shot("board-flight");
        try
        {
            var p = ScreenOf(fly.Renderer!.Transform.Position);
            var bg = At(flight, p + new Vector2(0, 60));
            var item = At(flight, p);
            Assert.True(Math.Abs(item.R - bg.R) + Math.Abs(item.G - bg.G) + Math.Abs(item.B - bg.B) > 30, "the flying item is not drawn");
        }
        finally { Raylib.UnloadImage(flight); }
    }
}
