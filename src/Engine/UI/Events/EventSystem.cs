// The event system: once a frame, right after the pointer is sampled, it finds the topmost
// raycast target under the pointer and turns the pointer's changes into widget events: enter and
// exit as the hovered chain changes; down, up and click for presses; begin drag, drag and end
// drag once a held pointer has moved past the drag threshold. Only the topmost target counts, so
// any raycast target above (a dialog, a blocker) hides everything below it. A drag that began
// does not also click. When several event systems are enabled, the most recently enabled one
// delivers; disabling it hands over to the previous one.
using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.UI;

/// <summary>Delivers pointer events to the topmost widget under the pointer.</summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> enabledSystems = new();

    [NonSerialized] private IDisposable? hook;
    [NonSerialized] private readonly List<SceneObject> hovered = new();
    [NonSerialized] private readonly List<SceneObject> chain = new();
    [NonSerialized] private Vector2 pressPosition;
    [NonSerialized] private SceneObject? pressTarget, clickTarget, dragTarget;
    [NonSerialized] private bool pressing, dragging;

    /// <summary>Pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold = 5f;

    /// <summary>The event system that delivers events now, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            for (int i = enabledSystems.Count - 1; i >= 0; i--)
            {
                var s = enabledSystems[i];
                if (!s.IsDestroyed && s.IsActiveAndEnabled && s.SceneObject.Runtime == Runtime.Current) return s;
            }
            return null;
        }
    }

    /// <summary>Whether a raycast target on one of the layers lies under the pointer (all layers by default).</summary>
    public static bool IsPointerOverUI(int layerMask = ~0)
    {
        var rt = Runtime.Current;
        return rt != null && UiTree.RaycastTopmost(rt, Input.PointerPosition, layerMask) != null;
    }

    protected internal override void OnEnable()
    {
        var runtime = SceneObject.Runtime;
        Input.Attach(runtime);
        hook = runtime.AddPhaseHook(FramePhase.Input, Process);
        enabledSystems.Remove(this);
        enabledSystems.Add(this);
    }

    protected internal override void OnDisable()
    {
        hook?.Dispose();
        hook = null;
        enabledSystems.Remove(this);
        // Nothing stays hovered or pressed across a disable; widgets get their exits and ends.
        var e = Event(null);
        if (dragging && dragTarget != null) Send<IEndDragHandler>(dragTarget, e, static (h, e) => h.OnEndDrag(e));
        for (int i = hovered.Count - 1; i >= 0; i--) SendHere<IPointerExitHandler>(hovered[i], e, static (h, e) => h.OnPointerExit(e));
        hovered.Clear();
        pressTarget = clickTarget = dragTarget = null;
        pressing = dragging = false;
    }

    // A frame with nothing to tell (the pointer resting, no button change) makes no event and
    // allocates nothing; each event handed out is a new object, as handlers may keep it.
    private void Process()
    {
        if (Current != this) return;
        var runtime = SceneObject.Runtime;
        Vector2 position = Input.PointerPosition;
        var hit = UiTree.RaycastTopmost(runtime, position)?.SceneObject;
        PointerEventData? e = null;

        UpdateHover(hit, ref e);

        if (Input.GetButtonDown(PointerButtons.Primary))
        {
            pressing = true;
            dragging = false;
            pressPosition = position;
            pressTarget = null;
            e = Event(hit);
            pressTarget = hit == null ? null : Send<IPointerDownHandler>(hit, e, static (h, e) => h.OnPointerDown(e)) ?? FindHandler<IPointerClickHandler>(hit);
            e.PressTarget = pressTarget;
            clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
            dragTarget = hit == null ? null : FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        }
        else if (pressing && Input.GetButton(PointerButtons.Primary))
        {
            if (!dragging && dragTarget != null && Vector2.Distance(position, pressPosition) >= DragThreshold)
            {
                dragging = true;
                e = Event(hit);
                Send<IBeginDragHandler>(dragTarget, e, static (h, e) => h.OnBeginDrag(e));
            }
            if (dragging && dragTarget != null && Input.PointerDelta != Vector2.Zero)
            {
                e ??= Event(hit);
                Send<IDragHandler>(dragTarget, e, static (h, e) => h.OnDrag(e));
            }
        }
        else if (pressing && !Input.GetButton(PointerButtons.Primary))
        {
            pressing = false;
            e ??= Event(hit);
            if (pressTarget != null) Send<IPointerUpHandler>(pressTarget, e, static (h, e) => h.OnPointerUp(e));
            if (!dragging && clickTarget != null && hit != null && FindHandler<IPointerClickHandler>(hit) == clickTarget)
                SendHere<IPointerClickHandler>(clickTarget, e, static (h, e) => h.OnPointerClick(e));
            if (dragging && dragTarget != null) { e.IsDragging = false; Send<IEndDragHandler>(dragTarget, e, static (h, e) => h.OnEndDrag(e)); }
            dragging = false;
            pressTarget = clickTarget = dragTarget = null;
        }
    }

    private PointerEventData Event(SceneObject? hit) => new()
    {
        Position = Input.PointerPosition,
        Delta = Input.PointerDelta,
        PressPosition = pressPosition,
        PressTarget = pressTarget,
        CurrentTarget = hit,
        IsDragging = dragging,
    };

    // Exit the objects no longer under the pointer (deepest first), enter the new ones (outermost first).
    private void UpdateHover(SceneObject? hit, ref PointerEventData? e)
    {
        chain.Clear();
        for (var o = hit; o != null; o = o.Parent) chain.Add(o);
        for (int i = 0; i < hovered.Count; i++)
            if (!chain.Contains(hovered[i]) && !hovered[i].IsDestroyed) SendHere<IPointerExitHandler>(hovered[i], e ??= Event(hit), static (h, e) => h.OnPointerExit(e));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!hovered.Contains(chain[i])) SendHere<IPointerEnterHandler>(chain[i], e ??= Event(hit), static (h, e) => h.OnPointerEnter(e));
        hovered.Clear();
        hovered.AddRange(chain);
    }

    /// <summary>The first object from <paramref name="from"/> up that handles <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && (components[i] is not Behaviour b || b.IsActiveAndEnabled)) return o;
        }
        return null;
    }

    // Sends to the first handling object up the chain; returns it.
    private static SceneObject? Send<T>(SceneObject from, PointerEventData e, Action<T, PointerEventData> send) where T : class
    {
        var target = FindHandler<T>(from);
        if (target != null) SendHere(target, e, send);
        return target;
    }

    // Sends to every enabled handler on this one object; a throwing handler is logged and the rest still run.
    private static void SendHere<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> send) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { send(handler, e); }
            catch (Exception ex) { Platform.EngineLog.Exception(ex); }
        }
    }
}
