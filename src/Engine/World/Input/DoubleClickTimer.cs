// Tells a double click from two single ones: a press that follows the previous press within a
// time window. Times are whatever clock the caller reads (seconds).
namespace Engine.World;

/// <summary>Detects presses that come within <see cref="Window"/> seconds of the previous press.</summary>
public sealed class DoubleClickTimer
{
    private double lastPress = double.NegativeInfinity;

    public DoubleClickTimer(float window = 0.25f) { Window = window; }

    /// <summary>The longest gap, in seconds, between two presses of a double click.</summary>
    public float Window { get; set; }

    /// <summary>Records a press at <paramref name="now"/>; true when it completes a double click.</summary>
    public bool Press(double now)
    {
        bool isDouble = now - lastPress <= Window;
        lastPress = now;
        return isDouble;
    }

    /// <summary>Forgets the previous press.</summary>
    public void Reset() => lastPress = double.NegativeInfinity;
}
