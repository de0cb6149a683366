// A short message over the board that goes by itself: it fades in, stays a few seconds and fades
// out. It never takes a press, so play goes on under it; a new message replaces the one showing.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows one short message at a time for a few seconds.</summary>
public sealed class Toast : Behaviour
{
    /// <summary>The card shown while a message is up.</summary>
    public Image? Card;
    public TextLabel? Label;

    /// <summary>Seconds a message stays, its fades included.</summary>
    public float Duration = 4f;
    /// <summary>Seconds of the fade at either end.</summary>
    public float Fade = 0.3f;

    private double shownAt;

    /// <summary>The message on show, or null.</summary>
    public string? Showing => Card is { SceneObject.ActiveSelf: true } && Label != null ? Label.Text : null;

    /// <summary>Shows <paramref name="text"/> from now on for <see cref="Duration"/> seconds.</summary>
    public void Show(string text)
    {
        if (Card is null || Label is null) return;
        Label.Text = text;
        shownAt = SceneObject.Runtime.Time.UnscaledTimeSeconds;
        Card.SceneObject.SetActive(true);
        Apply(0);
    }

    protected override void Update()
    {
        if (Card is not { SceneObject.ActiveSelf: true }) return;
        var age = (float)(SceneObject.Runtime.Time.UnscaledTimeSeconds - shownAt);
        if (age >= Duration) Card.SceneObject.SetActive(false);
        else Apply(age);
    }

    private void Apply(float age)
    {
        var alpha = Math.Clamp(Math.Min(age, Duration - age) / Math.Max(Fade, 1e-3f), 0, 1);
        Card!.Color = Card.Color.WithAlpha(alpha);
        Label!.Color = Label.Color.WithAlpha(alpha);
    }

    /// <summary>Builds the (hidden) toast under <paramref name="parent"/>, centred on <paramref name="centre"/>.</summary>
    public static Toast Create(SceneObject parent, Vector2 centre, Vector2 size)
    {
        var holder = ScreenKit.Group(parent, "Toast", Vector2.Zero, Vector2.Zero);
        holder.GetComponent<RectNode>()!.Stretch();
        var toast = holder.AddComponent<Toast>();
        toast.Card = ScreenKit.Picture(holder, "Card", "panel_small", centre - size / 2, size);
        toast.Label = ScreenKit.Text(toast.Card.SceneObject, "Text", "", Vector2.Zero, Vector2.Zero, 24, ScreenKit.Ink);
        toast.Label.SceneObject.GetComponent<RectNode>()!.Stretch(14);
        toast.Label.Wrap = true;
        toast.Label.BalanceLines = true;
        toast.Card.SceneObject.SetActive(false);
        return toast;
    }
}
