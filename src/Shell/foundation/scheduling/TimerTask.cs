// A timed task of the timer registry: a period in milliseconds and the callback to run once it has passed.
namespace Shell.Foundation.Scheduling;

/// <summary>A callback due a period after it was registered.</summary>
public sealed class TimerTask
{
    /// <summary>Period in milliseconds.</summary>
    public float msec;
    /// <summary>What runs when the period has passed.</summary>
    public Action? callback;

    /// <summary>A task of <paramref name="ms"/> milliseconds running <paramref name="callback"/>.</summary>
    public TimerTask(float ms, Action? callback)
    {
        msec = ms;
        this.callback += callback;
    }
}
