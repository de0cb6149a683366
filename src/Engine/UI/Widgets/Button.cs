// A button: clicks call its listeners while it is interactable; its target image shows the
// state by a colour tint (normal, hover, pressed, disabled) and, when sprites are given, by
// swapping the sprite.
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>The visual state of a button.</summary>
public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>A clickable widget with state tints and sprite swap.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private bool interactable = true;
    [NonSerialized] private bool hovered, pressed;

    /// <summary>The listeners called on a click.</summary>
    public Assets.Documents.PersistentEvent OnClick = new();

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Sprites swapped in for the states (null keeps the image's own sprite).</summary>
    public Sprite? HoverSprite, PressedSprite, DisabledSprite;

    /// <summary>Whether the button reacts to the pointer.</summary>
    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; ApplyState(); }
    }

    /// <summary>The state shown now.</summary>
    public ButtonState State =>
        !interactable ? ButtonState.Disabled : pressed ? ButtonState.Pressed : hovered ? ButtonState.Hover : ButtonState.Normal;

    /// <summary>Shows the pressed state as if the pointer held it (galleries and screenshots).</summary>
    public void ShowPressed(bool value) { pressed = value && interactable; ApplyState(); }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable() { hovered = pressed = false; ApplyState(); }

    public void OnPointerDown(PointerEventData e) { if (interactable) { pressed = true; ApplyState(); } }
    public void OnPointerUp(PointerEventData e) { pressed = false; ApplyState(); }
    public void OnPointerEnter(PointerEventData e) { hovered = true; ApplyState(); }
    public void OnPointerExit(PointerEventData e) { hovered = false; ApplyState(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a pointer click would.</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    private void ApplyState()
    {
        var g = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (g == null) return;
        var state = State;
        g.Tint = state switch
        {
            ButtonState.Hover => HoverColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        if (g is Image img)
            img.OverrideSprite = state switch
            {
                ButtonState.Hover => HoverSprite,
                ButtonState.Pressed => PressedSprite,
                ButtonState.Disabled => DisabledSprite,
                _ => null,
            };
    }
}
