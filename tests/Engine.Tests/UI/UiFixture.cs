// A headless UI world for tests: a fresh runtime, a scripted pointer, a 1280 x 720 screen and
// helpers to build widgets by pixel rectangles (reference resolution = screen, so one canvas
// unit is one pixel).
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Engine.World;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class UiFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly PointerDriver Pointer = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture()
    {
        EngineState.ResetAll();
        Pointer.Host = Host;
        Screen.SetSize(new Vector2(1280, 720));
        Input.Source = Pointer;
        Input.Attach(Host.Runtime);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Host.Step();
    }

    /// <summary>An image at a pixel rectangle (top-left position and size) under a parent (the canvas by default).</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? Canvas.SceneObject);
        o.AddComponent<RectNode>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o.AddComponent<Image>();
    }

    /// <summary>Moves the pointer and runs a frame.</summary>
    public void MoveTo(float x, float y) => Pointer.Hover(new Vector2(x, y));
    public void Press() { Pointer.Press(); Host.Step(); }
    public void Release() { Pointer.Release(); Host.Step(); }
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Pointer.Tap(new Vector2(x, y));
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineState.ResetAll();
    }
}

/// <summary>Records the pointer events a scene object receives.</summary>
public sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log = new();
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
    public void OnDrag(PointerEventData e) => Log.Add($"drag@{e.Position.X}");
    public void OnEndDrag(PointerEventData e) => Log.Add("end");
}
