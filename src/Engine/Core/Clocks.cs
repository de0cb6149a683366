// Every timer, routine, time-out and timestamp in the engine reads the runtime's clock, a
// TimeProvider: the machine's (TimeProvider.System) in a window or a real-time headless run, a
// ManualClock in tests, where time moves only when the test says so and timers made from the
// clock (CancellationTokenSource time-outs among them) fire inside Advance.
namespace Engine.Core;

/// <summary>Reading a clock as the engine does: seconds since a start, and wall time.</summary>
public static class ClockReading
{
    /// <summary>Seconds elapsed on <paramref name="clock"/> since <paramref name="startTimestamp"/> (from its GetTimestamp).</summary>
    public static double SecondsSince(this TimeProvider clock, long startTimestamp) =>
        clock.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <summary>The clock's UTC time as a <see cref="DateTime"/> of kind Utc.</summary>
    public static DateTime UtcNow(this TimeProvider clock) => clock.GetUtcNow().UtcDateTime;

    /// <summary>The clock's local time as a <see cref="DateTime"/> of kind Local.</summary>
    public static DateTime LocalNow(this TimeProvider clock) => clock.GetUtcNow().UtcDateTime.ToLocalTime();
}

/// <summary>A clock that moves only when told to; tests and the stepped headless host advance it.</summary>
public sealed class ManualClock : TimeProvider
{
    // Guards `ticks` and `timers`: time-outs are made and disposed on worker threads while the
    // test thread advances the clock.
    private readonly object gate = new();
    private long ticks;
    private readonly List<ManualTimer> timers = new();

    /// <summary>The wall time at which the clock starts.</summary>
    public DateTime UtcStart { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds advanced so far.</summary>
    public double NowSeconds => TimeSpan.FromTicks(Volatile.Read(ref ticks)).TotalSeconds;

    /// <summary>The wall time now: the start plus the time advanced.</summary>
    public DateTime UtcNow => UtcStart.AddTicks(Volatile.Read(ref ticks));

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Volatile.Read(ref ticks);

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc));

    /// <summary>Moves the clock on and fires, on this thread and in due order, every timer that falls due.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        long target;
        lock (gate) target = ticks + TimeSpan.FromSeconds(seconds).Ticks;
        while (true)
        {
            ManualTimer? due;
            lock (gate)
            {
                due = null;
                foreach (var t in timers)
                    if (t.DueTicks <= target && (due == null || t.DueTicks < due.DueTicks)) due = t;
                if (due == null) { Volatile.Write(ref ticks, target); return; }
                // Time stands at the timer's due moment while its callback runs.
                if (due.DueTicks > ticks) Volatile.Write(ref ticks, due.DueTicks);
                if (due.PeriodTicks > 0) due.DueTicks += due.PeriodTicks;
                else timers.Remove(due);
            }
            due.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long DueTicks;
        public long PeriodTicks;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                DueTicks = clock.ticks + Math.Max(0, dueTime.Ticks);
                PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
                clock.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
