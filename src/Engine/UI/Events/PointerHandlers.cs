// The pointer events a widget can receive, one interface each. The event system delivers an
// event to the first scene object, from the hit widget up through its parents, that has a
// component implementing the matching interface.
using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.UI;

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer position in screen pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButtons Button { get; internal set; } = PointerButtons.Primary;

    /// <summary>The topmost raycast target under the pointer now, or null.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    /// <summary>The object that received the pointer-down of this press, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsDragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
