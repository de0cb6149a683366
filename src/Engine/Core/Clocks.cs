// Every timer, routine and time-out in the engine reads one of these clocks, so tests can step time.
namespace Engine.Core;

/// <summary>A monotonic clock in seconds since an arbitrary start.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>The wall clock, for timestamps shown to people or sent to servers.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime LocalNow => UtcNow.ToLocalTime();
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock, IWallClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();
    public double NowSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that moves only when told to; tests and the headless host step it.</summary>
public sealed class ManualClock : IClock, IWallClock
{
    private double now;
    // Read from worker threads (time-outs), written by the test thread.
    public double NowSeconds => Volatile.Read(ref now);
    public DateTime UtcStart { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public DateTime UtcNow => UtcStart.AddSeconds(NowSeconds);
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref now, now + seconds);
    }
}
