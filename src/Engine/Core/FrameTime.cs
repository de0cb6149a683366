// Frame counter and time of the frame loop, read by behaviours, routines and timers.
namespace Engine.Core;

/// <summary>Time as the frame loop sees it: scaled game time, unscaled time and the frame counter.</summary>
public sealed class FrameTime
{
    /// <summary>The longest scaled step one frame may take, so a stall does not explode the simulation.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    /// <summary>Number of the frame being run; 1 in the first frame, 0 before it.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time in seconds since the loop began.</summary>
    public double TimeSeconds { get; internal set; }

    /// <summary>Unscaled time in seconds since the loop began, sampled at the start of the frame.</summary>
    public double UnscaledTimeSeconds { get; internal set; }

    /// <summary>Fixed-step length in seconds (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    private float timeScale = 1f;

    /// <summary>Factor from real to game time; 0 pauses game time, negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite number >= 0");
            timeScale = value;
        }
    }
}
