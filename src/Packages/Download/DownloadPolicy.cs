// How the package system treats the network when it fetches files: how long a root may take to
// answer, the slowest body it accepts, how many transfers one host serves at a time, the back-off
// between attempts and when a root that keeps failing is set aside. One policy for the whole package
// system (PackageSystem.Downloads); the idle time-out and the number of retries stay per downloader.
namespace Packages.Download;

/// <summary>The network rules of every transfer.</summary>
public sealed record DownloadPolicy
{
    /// <summary>How long connecting and receiving the response headers may take before the attempt fails.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>The slowest body accepted: fewer bytes than this per second over <see cref="RateWindow"/> fails the attempt; 0 turns the check off.</summary>
    public long MinimumBytesPerSecond { get; init; } = 1024;

    /// <summary>The span over which <see cref="MinimumBytesPerSecond"/> is measured.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Transfers one host serves at a time, over every downloader and on-demand load.</summary>
    public int MaxTransfersPerHost { get; init; } = 10;

    /// <summary>The first back-off between attempts; it doubles with each further attempt, with jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest back-off between attempts.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>The longest wait a root's Retry-After can ask for; a longer one is cut to this.</summary>
    public TimeSpan MaxRetryAfter { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Attempts a root must have had within <see cref="BreakerWindow"/> before it can be set aside.</summary>
    public int BreakerMinimumAttempts { get; init; } = 3;

    /// <summary>The share of failed attempts within <see cref="BreakerWindow"/> that sets a root aside.</summary>
    public double BreakerFailureRatio { get; init; } = 0.5;

    /// <summary>The span over which a root's attempts are counted.</summary>
    public TimeSpan BreakerWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a root that was set aside gets no requests before it is tried again.</summary>
    public TimeSpan BreakDuration { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Checks the values; throws <see cref="ArgumentOutOfRangeException"/> naming the first bad one.</summary>
    public DownloadPolicy Validated()
    {
        Positive(ConnectTimeout, nameof(ConnectTimeout));
        Positive(RateWindow, nameof(RateWindow));
        Positive(RetryDelay, nameof(RetryDelay));
        Positive(MaxRetryDelay, nameof(MaxRetryDelay));
        Positive(BreakerWindow, nameof(BreakerWindow));
        Positive(BreakDuration, nameof(BreakDuration));
        ArgumentOutOfRangeException.ThrowIfNegative(MinimumBytesPerSecond, nameof(MinimumBytesPerSecond));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxTransfersPerHost, 1, nameof(MaxTransfersPerHost));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxRetryAfter.Ticks, nameof(MaxRetryAfter));
        ArgumentOutOfRangeException.ThrowIfLessThan(BreakerMinimumAttempts, 2, nameof(BreakerMinimumAttempts));
        if (BreakerFailureRatio is <= 0 or > 1) throw new ArgumentOutOfRangeException(nameof(BreakerFailureRatio), "must be above 0 and at most 1");
        return this;
    }

    private static void Positive(TimeSpan value, string name)
    {
        if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(name, "must be positive");
    }
}
