// The health of one download root (a CDN server and path that serves a package's files): a circuit
// breaker over its attempts, and the quiet time its last Retry-After asked for. A root that fails
// again and again is set aside for a while: requests go to the other root at once instead of paying
// every time-out again, and after the break one request tries it again. Every change is logged once,
// with its cause. Thread-safe: transfers on worker threads share one instance per root.
using Engine.Platform;
using Polly;
using Polly.CircuitBreaker;

namespace Packages.Download;

/// <summary>The breaker and Retry-After state of one root.</summary>
internal sealed class RootHealth
{
    private readonly TimeProvider clock;
    private readonly TimeSpan maxRetryAfter;
    private readonly ResiliencePipeline breaker;
    // UTC ticks; read and written with Interlocked, since transfers report from worker threads.
    private long setAsideUntil;
    private long quietUntil;

    public RootHealth(string root, DownloadPolicy policy, TimeProvider clock)
    {
        Root = root;
        this.clock = clock;
        maxRetryAfter = policy.MaxRetryAfter;
        breaker = new ResiliencePipelineBuilder { TimeProvider = clock }
            .AddCircuitBreaker(new CircuitBreakerStrategyOptions
            {
                FailureRatio = policy.BreakerFailureRatio,
                MinimumThroughput = policy.BreakerMinimumAttempts,
                SamplingDuration = policy.BreakerWindow,
                BreakDuration = policy.BreakDuration,
                // Network faults and bad content count against the root; a full disk or a local refusal does not.
                ShouldHandle = args => ValueTask.FromResult(args.Outcome.Exception is DownloadException { Retryable: true } or InvalidDataException),
                OnOpened = args =>
                {
                    Interlocked.Exchange(ref setAsideUntil, (clock.GetUtcNow() + args.BreakDuration).UtcTicks);
                    EngineLog.Warning($"download root {Root} is set aside for {args.BreakDuration.TotalSeconds:0.#} s: it failed too often ({args.Outcome.Exception?.Message}); requests go to the other root");
                    return default;
                },
                OnHalfOpened = _ =>
                {
                    EngineLog.Info($"download root {Root}: its break is over; one request tries it again");
                    return default;
                },
                OnClosed = _ =>
                {
                    Interlocked.Exchange(ref setAsideUntil, 0);
                    EngineLog.Info($"download root {Root} answers again; requests go to it first again");
                    return default;
                },
            })
            .Build();
    }

    /// <summary>The root, e.g. "https://cdn.example.com/android".</summary>
    public string Root { get; }

    /// <summary>Whether the root is set aside or asked for quiet right now.</summary>
    public bool IsAvailable => WaitBeforeUse == TimeSpan.Zero;

    /// <summary>How long the root's Retry-After still asks to wait (zero when it asked for nothing).</summary>
    public TimeSpan QuietLeft => Left(Interlocked.Read(ref quietUntil));

    /// <summary>How long until the root takes requests again (set aside, or quiet); zero when it takes them now.</summary>
    public TimeSpan WaitBeforeUse
    {
        get
        {
            var a = Left(Interlocked.Read(ref setAsideUntil));
            var b = QuietLeft;
            return a > b ? a : b;
        }
    }

    /// <summary>
    /// Runs one attempt against the root, counted by its breaker. Throws <see cref="RootSetAsideException"/> at
    /// once (without running it) while the root is set aside.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> attempt, CancellationToken cancel)
    {
        try
        {
            return await breaker.ExecuteAsync(static async (state, token) => await state(token).ConfigureAwait(false), attempt, cancel).ConfigureAwait(false);
        }
        catch (BrokenCircuitException e) { throw new RootSetAsideException(Root, e); }
    }

    /// <summary>Remembers that the root asked to be left alone for <paramref name="wait"/> (cut to the policy's longest).</summary>
    public void NoteRetryAfter(TimeSpan wait, string cause)
    {
        if (wait <= TimeSpan.Zero) return;
        if (wait > maxRetryAfter) wait = maxRetryAfter;
        var until = (clock.GetUtcNow() + wait).UtcTicks;
        var before = Interlocked.Read(ref quietUntil);
        while (until > before)
        {
            var seen = Interlocked.CompareExchange(ref quietUntil, until, before);
            if (seen == before)
            {
                // Logged once per quiet period, not once per request that hears it again.
                if (Left(before) == TimeSpan.Zero)
                    EngineLog.Warning($"download root {Root} asks for {wait.TotalSeconds:0.#} s of quiet ({cause}); requests go to the other root meanwhile");
                return;
            }
            before = seen;
        }
    }

    private TimeSpan Left(long untilTicks)
    {
        if (untilTicks == 0) return TimeSpan.Zero;
        var left = TimeSpan.FromTicks(untilTicks - clock.GetUtcNow().UtcTicks);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}

/// <summary>An attempt that was not made because its root is set aside.</summary>
internal sealed class RootSetAsideException(string root, Exception inner) : Exception($"download root {root} is set aside", inner);
