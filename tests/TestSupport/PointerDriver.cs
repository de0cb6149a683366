// The finger of the tests that play through the UI: a scripted pointer that taps, double taps and
// drags at screen points or on widgets found in the scene, stepping its host a frame (or a few) per
// move, the way a person's input reaches the event system one frame at a time.
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Engine.World;
using Xunit;

namespace TestSupport;

/// <summary>A scripted pointer with gestures; give it to the host as its input, then set <see cref="Host"/>.</summary>
public sealed class PointerDriver : IInputSource
{
    /// <summary>Seconds between the presses and releases of a double tap (well inside the double-click window).</summary>
    public const double DoubleTapStepSeconds = 0.05;

    private readonly ScriptedInputSource source = new();
    private GameHost? host;

    /// <summary>The host whose frames the gestures step.</summary>
    public GameHost Host
    {
        get => host ?? throw new InvalidOperationException("the pointer has no host to step yet");
        set => host = value;
    }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position { get => source.Position; set => source.Position = value; }

    public PointerState Poll() => source.Poll();

    /// <summary>Moves the pointer; no frame runs.</summary>
    public void MoveTo(Vector2 p) => source.MoveTo(p.X, p.Y);

    /// <summary>Holds the primary button down; no frame runs.</summary>
    public void Press() => source.Press();

    /// <summary>Lets the primary button go; no frame runs.</summary>
    public void Release() => source.Release();

    /// <summary>Moves the pointer and runs a frame.</summary>
    public void Hover(Vector2 p)
    {
        MoveTo(p);
        Host.Step();
    }

    /// <summary>A press and a release at a point, a frame each.</summary>
    public void Tap(Vector2 p)
    {
        MoveTo(p);
        Press();
        Host.Step();
        Release();
        Host.Step();
    }

    /// <summary>Taps the middle of a widget as it stands on screen.</summary>
    public void Tap(SceneObject widget) => Tap(CentreOf(widget));

    /// <summary>Taps the middle of a widget's object as it stands on screen.</summary>
    public void Tap(Component widget) => Tap(widget.SceneObject);

    /// <summary>Two taps within the double-click window.</summary>
    public void DoubleTap(Vector2 p)
    {
        MoveTo(p);
        for (var i = 0; i < 2; i++)
        {
            Press();
            Host.Step(DoubleTapStepSeconds);
            Release();
            Host.Step(DoubleTapStepSeconds);
        }
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="moveFrames"/> frames and stays there, still held.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int moveFrames = 8)
    {
        MoveTo(from);
        Press();
        Host.StepFrames(2);
        for (var i = 1; i <= moveFrames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)moveFrames));
            Host.Step();
        }
        Host.StepFrames(3);
    }

    /// <summary>A whole drag: press, move, hold a moment, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 8)
    {
        DragAndHold(from, to, moveFrames);
        Release();
        Host.StepFrames(2);
    }

    /// <summary>The middle of a widget on screen; a widget with no area on screen fails the test.</summary>
    public static Vector2 CentreOf(SceneObject widget)
    {
        var rect = UiTree.ScreenRectOf(widget);
        Assert.True(rect.Width > 0, $"'{widget.Name}' is not on the screen");
        return rect.Center;
    }
}
