// The clocks of one transfer attempt, all on the injected clock: until the response headers arrive
// the connect time-out runs; from then on the idle time-out (no byte for that long) and the minimum
// rate (too few bytes over the last window, so a drip holds nothing up for long). Whichever runs out
// first cancels the attempt, and TakeReason says which.
namespace Packages.Download;

/// <summary>Connect time-out, idle time-out and minimum rate of one attempt.</summary>
internal sealed class AttemptWatch : IDisposable
{
    private readonly TimeProvider clock;
    private readonly DownloadPolicy policy;
    private readonly TimeSpan idleTimeout;
    private readonly long minimumBytes;
    private readonly CancellationTokenSource cancel;
    // Guards `samples`, `armed`, `tooSlow` and `rateTimer`: timers fire on the clock's thread, bytes arrive on a worker.
    private readonly object gate = new();
    private readonly Queue<(long Timestamp, long Bytes)> samples = new();
    private ITimer? rateTimer;
    private string armed = "";
    private string? tooSlow;
    private bool disposed;
    private long bytes;

    public AttemptWatch(TimeProvider clock, DownloadPolicy policy, TimeSpan idleTimeout)
    {
        this.clock = clock;
        this.policy = policy;
        this.idleTimeout = idleTimeout;
        minimumBytes = (long)(policy.MinimumBytesPerSecond * policy.RateWindow.TotalSeconds);
        cancel = new CancellationTokenSource(Timeout.InfiniteTimeSpan, clock);
    }

    /// <summary>Cancelled when one of the clocks runs out.</summary>
    public CancellationToken Token => cancel.Token;

    /// <summary>The request is about to go out: the connect time-out starts.</summary>
    public void AwaitAnswer() => Arm($"no answer within {policy.ConnectTimeout.TotalSeconds:0.#} s (connect time-out)", policy.ConnectTimeout);

    /// <summary>The headers are in: the idle time-out and the minimum rate start.</summary>
    public void Answered()
    {
        Arm($"no data for {idleTimeout.TotalSeconds:0.#} s (time-out)", idleTimeout);
        if (minimumBytes <= 0) return;
        var step = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, policy.RateWindow.Ticks / 5));
        lock (gate)
        {
            samples.Clear();
            samples.Enqueue((clock.GetTimestamp(), Interlocked.Read(ref bytes)));
            rateTimer?.Dispose();
            rateTimer = clock.CreateTimer(_ => CheckRate(), null, step, step);
        }
    }

    /// <summary>Bytes of the body arrived: the idle time-out starts again.</summary>
    public void Received(int count)
    {
        Interlocked.Add(ref bytes, count);
        cancel.CancelAfter(idleTimeout);
    }

    /// <summary>Why the token fired: the time-out that ran out, or the rate that was too low.</summary>
    public string TakeReason()
    {
        lock (gate) return tooSlow ?? armed;
    }

    private void Arm(string why, TimeSpan after)
    {
        lock (gate) armed = why;
        cancel.CancelAfter(after);
    }

    // Fewer bytes over the last window than the minimum ends the attempt.
    private void CheckRate()
    {
        lock (gate)
        {
            if (disposed || tooSlow != null || cancel.IsCancellationRequested) return;
            var now = clock.GetTimestamp();
            var have = Interlocked.Read(ref bytes);
            var windowTicks = (long)(policy.RateWindow.TotalSeconds * clock.TimestampFrequency);
            // Keep the newest sample that is still at least a window old as the reference.
            while (samples.Count > 1 && now - samples.ElementAt(1).Timestamp >= windowTicks) samples.Dequeue();
            var (then, before) = samples.Peek();
            samples.Enqueue((now, have));
            if (now - then < windowTicks || have - before >= minimumBytes) return;
            tooSlow = $"only {have - before} bytes in {policy.RateWindow.TotalSeconds:0.#} s, below the minimum of {policy.MinimumBytesPerSecond} bytes/s (too slow)";
            // Under the lock, so Dispose cannot come between.
            cancel.Cancel();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            rateTimer?.Dispose();
            rateTimer = null;
            cancel.Dispose();
        }
    }
}
