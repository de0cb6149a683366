// The mini-game as a player meets it, on the headless host: the shell's stand-in scene, the mini-game
// opened through its controller from the content folder (real scene documents, art and configuration),
// a scripted pointer and a stepped clock. Helpers press, drag and double tap on cells by their screen
// position, as a finger would.
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.World;
using MergeTwo;
using MergeTwo.Runtime.Scripts;
using Shell.Tests.MiniGame.Content;
using TestSupport;

namespace Shell.Tests.MiniGame;

public abstract class MiniGameSession : MiniGameTestBase
{
    internal readonly PointerDriver Pointer = new();
    internal readonly GameHost Host;
    protected readonly List<string> Outcomes = new();

    /// <param name="window">Whether the host opens a real window.</param>
    /// <param name="executor">What draws the window's frames (raylib's plain replay when null).</param>
    protected MiniGameSession(bool window = false, Engine.Rendering.IDrawListExecutor? executor = null)
    {
        Host = new GameHost(new HostOptions { Clock = Clock, Input = Pointer, Output = window ? HostOutput.Window : HostOutput.DrawList, Executor = executor, Title = "mini-game test" });
        Pointer.Host = Host;
        // The package is simulated from the repository's content folder, through the package system.
        MergeTwoGameCtrl.UseEditorSimulation = true;
        Shell.Assets.ResourcePackageManager.EditorContentRoot = Path.Combine(MiniGameContent.RepositoryRoot, "content");
        MiniGameLauncher.Build(openAtOnce: false);
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }

    internal Engine.Core.Runtime Runtime => Host.Runtime;

    /// <summary>Saves <paramref name="state"/> as the player's save, so the mini-game opens on it.</summary>
    protected static void StartFrom(State state) => FileManager.SaveState(state, Constant.SavePath);

    /// <summary>A state on the content's configuration with an empty board and the given energy.</summary>
    protected static State Fresh(int energy = 30) => TestConfig.EmptyState(energy);

    /// <summary>Opens the mini-game and waits for the lobby (and the board when asked).</summary>
    protected void Open(bool board = true, float backButtonDelay = 5)
    {
        MergeTwoGameCtrl.StartMiniGame(backButtonDelay, () => Outcomes.Add("success"), e => Outcomes.Add("fail: " + e));
        // The package is built and its bundles read on worker threads: real time passes between frames,
        // while the stepped clock hardly moves, so timers measured from the opening stay exact.
        Assert.True(WaitReal(() => Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) || Outcomes.Count > 0), "the lobby did not load");
        Assert.Empty(Outcomes);
        if (!board) return;
        MergeTwoGameCtrl.ChangeToGameScene();
        Assert.True(WaitReal(() => Find<Grabber>() is { } g && g.Icons.Count == 63 && State.ListField.Count == 9), "the board did not load");
        Host.StepFrames(2);
    }

    /// <summary>Steps until the condition holds, giving the package's worker threads real time; the clock moves 0.2 ms a frame.</summary>
    internal bool WaitReal(Func<bool> condition) => Host.RunUntilReal(condition, TimeSpan.FromSeconds(60), secondsPerFrame: 0.0002);

    internal T? Find<T>() where T : class => Runtime.Behaviours.OfType<T>().FirstOrDefault(b => b is Component { IsDestroyed: false });

    internal State State => Shell.ShellServices.MiniGame.GetInstance<State>()!;
    internal Config Config => Shell.ShellServices.MiniGame.GetInstance<Config>()!;
    protected EventBus Bus => Shell.ShellServices.MiniGame.GetInstance<EventBus>()!;
    protected Grabber Grabber => Find<Grabber>()!;
    protected Camera BoardCamera => Find<Camera>(c => c.SceneObject.Name == "MiniGameCamera")!;

    protected T? Find<T>(Func<T, bool> where) where T : class => Runtime.Behaviours.OfType<T>().FirstOrDefault(where);

    internal IconView ViewAt(int x, int y) => Grabber.Icons.Single(v => v.PosAtMatrix == new Pos(x, y));

    /// <summary>The screen point of a cell's centre.</summary>
    internal Vector2 ScreenOf(int x, int y) => ScreenOf(ViewAt(x, y).Transform.Position);

    internal Vector2 ScreenOf(Vector3 world)
    {
        var s = BoardCamera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts an item in a cell of the running game and redraws the board.</summary>
    protected Icon Put(int x, int y, IconType kind, int level, int capacity = 0, long recharge = 0)
    {
        var cell = TestConfig.Put(State, x, y, kind, level, capacity, recharge);
        Bus.Emmit<IEventFieldUpdate>(s => s.UpdateView());
        return cell;
    }

    /// <summary>Taps the middle of a widget, found by its path under the scene's "Canvas".</summary>
    internal void TapWidget(string path)
    {
        var widget = SceneObject.Find("Canvas")!.FindChild(path) ?? throw new InvalidOperationException($"no widget Canvas/{path}");
        Pointer.Tap(widget);
    }

    /// <summary>Steps until no flight runs.</summary>
    internal void WaitForFlights() => Assert.True(Host.RunUntil(() => Find<FlyIconAnimator>() is not { IsAnimated: true }, 120), "a flight did not land");
}
