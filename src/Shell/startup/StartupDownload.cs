// What start-up fetches before it hands over to the game, on one bar: every downloader runs at once,
// and the loading page shows the bytes done of the total, the speed, and the bar (its text changes
// with each whole percent and a few times a second, the bar every frame). Ends with success, or with the first failure and what
// sort it was (a full disk is told apart from the network). A retry goes on over the same total from
// where the bar was: the files the earlier attempt brought in count as done. The speed is measured on
// the bytes that arrive from the network, so bytes resumed from an earlier run do not read as speed.
// Main thread only: the downloaders report on it.
using Packages.Download;
using Shell.Assets;
using Shell.Startup.Ui;

namespace Shell.Startup;

/// <summary>The downloads of start-up, shown on the loading page.</summary>
public sealed class StartupDownload
{
    // How often the bar's text changes, and over how long the speed is measured.
    private static readonly TimeSpan TextEvery = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan SpeedOver = TimeSpan.FromSeconds(2);

    private readonly IReadOnlyList<ResourceDownloaderOperation> downloaders;
    private readonly LoadingPage? page;
    private readonly TimeProvider clock;
    private readonly Queue<(long Timestamp, long Bytes)> samples = new();
    // Bytes of the files an earlier attempt of the same downloads brought in (zero on the first attempt).
    private readonly long broughtInBefore;
    private long lastText = long.MinValue;
    private int lastPercent = -1;
    private bool ended;

    /// <summary>The downloads of start-up; <paramref name="earlier"/> is the attempt this one retries, if any.</summary>
    public StartupDownload(IReadOnlyList<ResourceDownloaderOperation> downloaders, LoadingPage? page, TimeProvider clock, StartupDownload? earlier = null)
    {
        this.downloaders = downloaders;
        this.page = page;
        this.clock = clock;
        var left = downloaders.Sum(d => d.TotalDownloadBytes);
        broughtInBefore = earlier is { Failed: true } ? Math.Max(0, earlier.TotalBytes - left) : 0;
        TotalBytes = broughtInBefore + left;
    }

    /// <summary>Bytes of every file to fetch (on a retry, with those the earlier attempts brought in).</summary>
    public long TotalBytes { get; }

    /// <summary>Bytes present so far.</summary>
    public long DoneBytes => broughtInBefore + downloaders.Sum(d => d.CurrentDownloadBytes);

    /// <summary>Whether the downloads ended with a failure (a retry then goes on from them).</summary>
    public bool Failed { get; private set; }

    /// <summary>Bytes received from the network by this attempt.</summary>
    public long ReceivedBytes => downloaders.Sum(d => d.CurrentReceivedBytes);

    /// <summary>The speed over the last seconds, bytes per second (0 until it is known).</summary>
    public double BytesPerSecond { get; private set; }

    /// <summary>The last text the bar showed.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Runs every downloader; <paramref name="done"/> once all succeeded, else <paramref name="failed"/> once, with the first error.</summary>
    public void Run(Action done, Action<string, DownloadFailureKind> failed)
    {
        var left = downloaders.Count;
        Show(force: true);
        if (left == 0)
        {
            done();
            return;
        }
        foreach (var downloader in downloaders)
        {
            var d = downloader;
            ResourcePackageManager.StartDownloader(d, (_, _, _, _) => Show(force: false),
                () =>
                {
                    if (ended || --left > 0) return;
                    ended = true;
                    Show(force: true);
                    done();
                },
                error =>
                {
                    if (ended) return;
                    ended = true;
                    Failed = true;
                    // The others stop taking up files; what they have is kept for the retry.
                    foreach (var other in downloaders) other.CancelDownload();
                    failed(error, d.FailureKind ?? DownloadFailureKind.Network);
                });
        }
    }

    private void Show(bool force)
    {
        var now = clock.GetTimestamp();
        var done = DoneBytes;
        Sample(now, ReceivedBytes);
        var percent = TotalBytes > 0 ? 100f * done / TotalBytes : 100f;
        // The words follow each whole percent, and the speed a few times a second.
        if (force || (int)percent != lastPercent || clock.GetElapsedTime(lastText, now) >= TextEvery)
        {
            lastText = now;
            lastPercent = (int)percent;
            Text = DownloadProgressText.Of(done, TotalBytes, BytesPerSecond);
            page?.Progress(Text, percent);
        }
        else page?.Progress(percent);
    }

    private void Sample(long now, long bytes)
    {
        samples.Enqueue((now, bytes));
        while (samples.Count > 2 && clock.GetElapsedTime(samples.Peek().Timestamp, now) > SpeedOver) samples.Dequeue();
        var (then, before) = samples.Peek();
        var seconds = clock.GetElapsedTime(then, now).TotalSeconds;
        if (seconds >= 0.2) BytesPerSecond = (bytes - before) / seconds;
    }
}
