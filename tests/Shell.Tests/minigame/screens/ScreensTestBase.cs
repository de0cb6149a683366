// Common set-up of the screens' tests: a headless host stepped on its manual clock with a scripted
// pointer, the mini-game's services registered on a configuration of the test's choice, a canvas
// with an event system to build screens on, and the pointer for taps on widgets found through the tree.
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using MergeTwo;
using TestSupport;

namespace Shell.Tests.MiniGame.Screens;

public abstract class ScreensTestBase : MiniGameTestBase
{
    protected readonly PointerDriver Pointer = new();
    protected readonly GameHost Host;
    protected Config Config = null!;
    protected State State = null!;
    protected EventBus Bus = null!;

    protected ScreensTestBase()
    {
        Host = new GameHost(new HostOptions { Input = Pointer });
        Pointer.Host = Host;
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }

    /// <summary>Registers <paramref name="config"/> and a new player's state on it (changed by <paramref name="prepare"/>).</summary>
    protected void Install(Config config, Action<State>? prepare = null)
    {
        Config = config;
        State = FileManager.NewPlayer(config);
        prepare?.Invoke(State);
        Bus = ScreensShowcase.Install(config, State);
    }

    /// <summary>A canvas over the whole screen with an event system.</summary>
    protected static SceneObject NewCanvas()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>.</summary>
    protected void Run(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Whether a widget is shown: active in the hierarchy and with a drawable rectangle.</summary>
    protected static bool Shown(SceneObject widget) => widget.ActiveInHierarchy && UiTree.ScreenRectOf(widget).Width > 0;

    protected static bool Shown(Component widget) => Shown(widget.SceneObject);

    /// <summary>The topmost widget under a point of the screen.</summary>
    protected SceneObject? TopmostAt(Vector2 point) => UiTree.RaycastTopmost(Host.Runtime, point)?.SceneObject;
}
