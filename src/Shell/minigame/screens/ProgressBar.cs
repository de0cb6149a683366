// A bar that fills by sliding: the fill picture sits inside a clipping mask and moves right as the
// value grows, from fully out of sight at 0 to fully in at 1.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>A sliding fill inside a mask.</summary>
public sealed class ProgressBar : Behaviour
{
    /// <summary>The clipping mask; its width is the bar's length.</summary>
    public RectNode? Mask;
    /// <summary>The moving fill.</summary>
    public RectNode? Bar;

    private Vector2 start;

    /// <summary>The value shown last, 0..1.</summary>
    public float Value { get; private set; }

    /// <summary>Moves the fill out of sight to the left of the mask and remembers that place.</summary>
    public void SetStartPos()
    {
        if (Mask is null || Bar is null) return;
        Bar.AnchoredPosition = Bar.AnchoredPosition with { X = -Mask.Size.X };
        start = Bar.AnchoredPosition;
    }

    /// <summary>Slides the fill to show <paramref name="value"/> (0..1) of the bar.</summary>
    public void SetValue(float value)
    {
        if (Mask is null || Bar is null) return;
        Value = float.IsFinite(value) ? value : 0;
        Bar.AnchoredPosition = new Vector2(Mask.Size.X * Value + start.X, start.Y);
    }

    /// <summary>Builds a bar of <paramref name="size"/> under <paramref name="parent"/>: back plate, mask and fill.</summary>
    public static ProgressBar Create(SceneObject parent, Vector2 position, Vector2 size, Vector2 anchor = default)
    {
        var back = ScreenKit.Picture(parent, "ProgressBar", "progress_back", position, size, anchor);
        var mask = ScreenKit.Picture(back.SceneObject, "Mask", null, Vector2.Zero, size - new Vector2(8, 8), ScreenKit.Centre);
        mask.SceneObject.AddComponent<RectMask>();
        var fill = ScreenKit.Picture(mask.SceneObject, "Bar", "progress_fill", Vector2.Zero, size - new Vector2(8, 8));
        var bar = back.SceneObject.AddComponent<ProgressBar>();
        bar.Mask = mask.Rect;
        bar.Bar = fill.Rect;
        return bar;
    }
}
