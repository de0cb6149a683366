// Moves the start page's bar and handle toward their targets over a few frames, so progress that
// arrives in jumps still reads as a smooth bar. The targets are exact; only the drawing eases.
using Engine.Core;
using Engine.UI;

namespace Shell.Startup.Ui;

/// <summary>Eases a filled image and a slider toward target values.</summary>
public sealed class ProgressEaser : Behaviour
{
    /// <summary>Fraction of the remaining distance covered per second (exponential approach).</summary>
    public float Rate = 10f;

    private Image? bar;
    private Slider? handle;

    /// <summary>Where the bar is heading (clamped like the bar itself).</summary>
    public float BarTarget { get; private set; } = float.NaN;

    /// <summary>Where the handle is heading (clamped to the slider's range).</summary>
    public float HandleTarget { get; private set; } = float.NaN;

    internal void Bind(Image bar, Slider? handle)
    {
        this.bar = bar;
        this.handle = handle;
    }

    public void SetTargets(float barValue, float handleValue)
    {
        BarTarget = Math.Clamp(barValue, 0f, 1f);
        HandleTarget = handle == null ? handleValue : Math.Clamp(handleValue, handle.MinValue, handle.MaxValue);
    }

    protected override void Update()
    {
        float dt = SceneObject.Runtime.Time.UnscaledDeltaTime;
        float k = 1f - MathF.Exp(-Rate * dt);
        if (bar != null && !float.IsNaN(BarTarget)) bar.FillAmount = Approach(bar.FillAmount, BarTarget, k);
        if (handle != null && !float.IsNaN(HandleTarget)) handle.Value = Approach(handle.Value, HandleTarget, k);
    }

    private static float Approach(float current, float target, float k)
    {
        float next = current + (target - current) * k;
        return MathF.Abs(target - next) < 0.002f ? target : next;
    }
}
