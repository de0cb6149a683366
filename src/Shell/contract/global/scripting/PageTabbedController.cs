// Relays end of drag, pointer down and pointer up on a tabbed page to listeners the scripts attach.
using Engine.Assets.Documents;
using Engine.UI;

/// <summary>A list of listeners without arguments.</summary>
public sealed class OnTabbedEndDragEvent
{
    private readonly PersistentEvent inner = new();

    public void AddListener(Action listener) => inner.AddListener(listener);
    public bool RemoveListener(Action listener) => inner.RemoveListener(listener);
    public void RemoveAllListeners() => inner.RemoveAllListeners();
    public int ListenerCount => inner.ListenerCount;

    /// <summary>Runs every listener; a failing one is logged and the others still run.</summary>
    public void Invoke() => inner.Invoke();
}

/// <summary>Pointer events of a tabbed page, for the scripts.</summary>
public class PageTabbedController : Engine.Core.Behaviour, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public OnTabbedEndDragEvent onEndDragEvent = new();
    public OnTabbedEndDragEvent onDownEvent = new();
    public OnTabbedEndDragEvent onUpEvent = new();

    public void OnEndDrag(PointerEventData e) => onEndDragEvent.Invoke();
    public void OnPointerDown(PointerEventData e) => onDownEvent.Invoke();
    public void OnPointerUp(PointerEventData e) => onUpEvent.Invoke();
}
