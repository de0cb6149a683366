// A clock that moves by a fixed step each time it is read: a time budget is spent by the code that
// watches it, so a test of a runaway never waits for the budget in real time.
namespace TestSupport;

/// <summary>A clock that moves by <paramref name="step"/> on every reading.</summary>
public sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Add(ref ticks, step.Ticks);

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(Interlocked.Add(ref ticks, step.Ticks));
}
