// A slider: a value between a minimum and a maximum, always clamped, shown by a fill that
// stretches from the left edge to the value and a handle that sits at it. Pressing or dragging
// on the slider moves the value to the pointer while it is interactable.
using Engine.Core;

namespace Engine.UI;

/// <summary>A horizontal value control with fill and handle.</summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float min, max = 1, value;

    /// <summary>The fill's rectangle; its right anchor follows the value.</summary>
    public RectNode? FillRect;

    /// <summary>The handle's rectangle; its anchors follow the value.</summary>
    public RectNode? HandleRect;

    /// <summary>Whether values snap to whole numbers.</summary>
    public bool WholeNumbers;

    public bool Interactable = true;

    /// <summary>Called with the new value whenever it changes.</summary>
    public Action<float>? OnValueChanged;

    /// <summary>The lower end; a minimum above the maximum is read as the range between them.</summary>
    public float MinValue { get => min; set { if (float.IsFinite(value)) { min = value; Set(this.value); } } }

    public float MaxValue { get => max; set { if (float.IsFinite(value)) { max = value; Set(this.value); } } }

    /// <summary>The value, clamped to the range; NaN is ignored.</summary>
    public float Value { get => value; set => Set(value); }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get { float lo = Math.Min(min, max), hi = Math.Max(min, max); return hi > lo ? (value - lo) / (hi - lo) : 0; }
        set { if (float.IsFinite(value)) { float lo = Math.Min(min, max), hi = Math.Max(min, max); Set(lo + Math.Clamp(value, 0, 1) * (hi - lo)); } }
    }

    protected internal override void OnEnable() => UpdateVisuals();

    private void Set(float v)
    {
        if (float.IsNaN(v)) return;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed) OnValueChanged?.Invoke(v);
    }

    /// <summary>Moves fill and handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = FillRect.AnchorMin with { X = 0 }; FillRect.AnchorMax = FillRect.AnchorMax with { X = n }; }
        if (HandleRect != null) { HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n }; HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n }; }
    }

    public void OnPointerDown(PointerEventData e) => MoveTo(e);
    public void OnBeginDrag(PointerEventData e) => MoveTo(e);
    public void OnDrag(PointerEventData e) => MoveTo(e);

    private void MoveTo(PointerEventData e)
    {
        if (!Interactable) return;
        var r = UiTree.ScreenRectOf(SceneObject);
        if (r.Width > 0) NormalizedValue = (e.Position.X - r.X) / r.Width;
    }
}
