// The mini-game in a real window (under xvfb-run -a) drawn through the shell's render pipeline: the
// board with its glowing spawners and the hovered item outlined, the information popup over the
// frosted board, and the lobby's shop. Each frame is written as a PNG for a person to look at; the
// pixels check what only pixels show: the board behind the popup's dim layer is blurred while the
// passes run and sharp with them off.
using MergeTwo;
using Raylib_cs;
using Shell.Rendering;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class PassesScreenshotTests : MiniGameSession
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "minigame-passes");
    private readonly PipelineExecutor executor;

    public PassesScreenshotTests() : this(new PipelineExecutor()) { }

    private PassesScreenshotTests(PipelineExecutor executor) : base(window: WindowShots.HasDisplay, executor) => this.executor = executor;

    public override void Dispose()
    {
        // The pipeline's textures go while the window's GL context still exists.
        executor.Dispose();
        base.Dispose();
    }

    private Raylib_cs.Image Shot(string name) => WindowShots.Capture(Host, Shots, name);

    // How much a row of pixels varies: the mean squared step between neighbours, over the three channels.
    private static double Roughness(Raylib_cs.Image image, int y, int x0, int x1)
    {
        double sum = 0;
        for (var x = x0; x < x1; x++)
        {
            Raylib_cs.Color a = Raylib.GetImageColor(image, x, y), b = Raylib.GetImageColor(image, x + 1, y);
            sum += Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2);
        }
        return sum / (x1 - x0);
    }

    [SkippableFact]
    public void The_board_glows_outlines_the_hovered_item_and_its_popup_frosts_the_board_behind_it()
    {
        WindowShots.RequireDisplay();
        var state = Fresh(energy: 40);
        TestConfig.Put(state, 0, 6, IconType.Cake, 2);
        TestConfig.Put(state, 1, 6, IconType.Cookie, 1);
        TestConfig.Put(state, 3, 6, IconType.Glass, 2);
        TestConfig.Put(state, 5, 6, IconType.Plant, 3);
        TestConfig.Put(state, 2, 3, IconType.Candy, 2);
        TestConfig.Put(state, 8, 1, IconType.Fridge, 1, capacity: 5);
        TestConfig.Put(state, 8, 4, IconType.Herbology, 0, capacity: 4);
        StartFrom(state);
        Open();
        Pointer.MoveTo(ScreenOf(2, 3));
        Host.StepFrames(3);
        Raylib.UnloadImage(Shot("board"));

        var info = Find<InfoPopup>()!;
        info.Show(IconType.Cake);
        Host.StepFrames(3);
        // A row across the bottom of the board, below the popup's panel: items and tiles under the dim layer.
        var y = (int)ScreenOf(0, 6).Y;
        int x0 = (int)ScreenOf(0, 6).X - 30, x1 = (int)ScreenOf(6, 6).X + 30;
        var frosted = Shot("board-info-popup");
        var blurred = Roughness(frosted, y, x0, x1);
        Raylib.UnloadImage(frosted);

        foreach (var f in executor.Pipeline!.Data.Features) f.SetActive(false);
        Host.StepFrames(2);
        var plain = Shot("board-info-popup-plain");
        var sharp = Roughness(plain, y, x0, x1);
        Raylib.UnloadImage(plain);
        Assert.True(blurred < sharp / 2, $"the board behind the popup is not blurred: roughness {blurred:F1} with the passes, {sharp:F1} without");

        foreach (var f in executor.Pipeline!.Data.Features) f.SetActive(true);
        info.Hide();
        MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.ChangeToLobbyScene();
        Assert.True(WaitReal(() => Find<PurchasePiecesPopup>() is not null && !Runtime.Scenes.IsLoaded("GameScene")));
        Host.StepFrames(3);
        Find<PurchasePiecesPopup>()!.OnAreaButtonClick();
        Host.StepFrames(3);
        Raylib.UnloadImage(Shot("lobby-shop"));
    }
}
