// A downloader: brings a list of files into a package's cache, at most N at a time, each with R
// retries and a per-file time-out (see FileTransfer). N lanes on worker threads take the files one
// after another, so a free slot starts the next file at once rather than at the next frame; counts,
// bytes and the events are taken up on the main thread once a frame. The first file that fails for
// good ends the downloader with its error: no lane starts another file (transfers already running
// still finish into the cache).
using System.Collections.Concurrent;
using Packages.FileSystems;
using Packages.Manifest;
using Packages.Operations;

namespace Packages.Download;

/// <summary>Downloads files of a package into its cache.</summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private readonly CacheFileSystem? cache;
    private readonly ConcurrentQueue<ManifestBundle> pending;
    // Transfers a lane began, waiting for the main thread to take them up.
    private readonly ConcurrentQueue<FileTransfer> begun = new();
    private readonly List<FileTransfer> running = new();
    private volatile bool stopping;
    private volatile bool hurried;
    private Task lanes = Task.CompletedTask;
    private readonly int maxNumber;
    private readonly TransferSettings settings;
    private long finishedBytes;
    private long finishedReceived;
    private (int, long) lastReported = (-1, -1);

    internal ResourceDownloaderOperation(ResourcePackage package, CacheFileSystem? cache, IReadOnlyList<ManifestBundle> files, int maxNumber, TransferSettings settings)
    {
        PackageName = package.PackageName;
        this.cache = cache;
        this.maxNumber = maxNumber;
        this.settings = settings;
        Files = files;
        pending = new ConcurrentQueue<ManifestBundle>(files);
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    /// <summary>The files to download.</summary>
    public IReadOnlyList<ManifestBundle> Files { get; }

    /// <summary>Number of files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>Bytes to download.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files downloaded so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes present so far (resumed bytes count from the start).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Bytes received from the network so far (resumed bytes not counted): what a download speed is measured on.</summary>
    public long CurrentReceivedBytes { get; private set; }

    /// <summary>What sort of fault ended the downloader, once it failed (a full disk is told apart from the network).</summary>
    public DownloadFailureKind? FailureKind { get; private set; }

    /// <summary>Runs for a file that failed for good.</summary>
    public Action<DownloadErrorData>? DownloadErrorCallback { get; set; }

    /// <summary>Runs when counts or bytes changed (at most once a frame).</summary>
    public Action<DownloadUpdateData>? DownloadUpdateCallback { get; set; }

    /// <summary>Runs when the downloader ends.</summary>
    public Action<DownloaderFinishData>? DownloadFinishCallback { get; set; }

    /// <summary>Runs when a file's transfer begins.</summary>
    public Action<DownloadFileData>? DownloadFileBeginCallback { get; set; }

    /// <summary>Starts downloading.</summary>
    public void BeginDownload() => OperationSystem.Start(this, PackageName);

    /// <summary>Stops taking up files and ends the downloader as failed; transfers under way still finish into the cache.</summary>
    public void CancelDownload() => AbortInternal();

    protected override void InternalStart()
    {
        if (TotalDownloadCount == 0) { End(true, ""); return; }
        if (cache == null) { FailureKind = DownloadFailureKind.Local; End(false, $"package {PackageName} has no cache to download into"); return; }
        lanes = Task.WhenAll(Enumerable.Range(0, Math.Min(maxNumber, TotalDownloadCount)).Select(_ => Task.Run(LaneAsync)));
        InternalUpdate();
    }

    // One slot: takes the next file, waits for its transfer, and so on until none is left or the downloader stops.
    private async Task LaneAsync()
    {
        while (!stopping && pending.TryDequeue(out var file))
        {
            var transfer = cache!.Fetch(file, settings);
            if (hurried) transfer.Hurry();
            begun.Enqueue(transfer);
            try { await transfer.Completion.ConfigureAwait(false); }
            catch (Exception) { } // its fault is read on the main thread
        }
    }

    protected override void InternalUpdate()
    {
        // Read first: once the lanes are done, every transfer they began is in the queue below.
        var lanesDone = lanes.IsCompleted;
        while (begun.TryDequeue(out var transfer))
        {
            running.Add(transfer);
            Guard(() => DownloadFileBeginCallback?.Invoke(new DownloadFileData(PackageName, transfer.Bundle.FileName, transfer.Bundle.Size)));
        }
        string? failure = null;
        foreach (var t in running.Where(t => t.Completion.IsCompleted).ToList())
        {
            running.Remove(t);
            finishedReceived += t.BytesReceived;
            if (t.Completion.Exception is { } fault)
            {
                var message = fault.InnerException?.Message ?? fault.Message;
                Guard(() => DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, t.Bundle.FileName, message)));
                if (failure == null)
                {
                    failure = $"download of {t.Bundle.FileName} ({t.Bundle.Name}) failed: {message}";
                    FailureKind = (fault.InnerException as DownloadException)?.Kind ?? DownloadFailureKind.Network;
                }
            }
            else
            {
                CurrentDownloadCount++;
                finishedBytes += t.Bundle.Size;
            }
        }
        CurrentDownloadBytes = finishedBytes + running.Sum(t => t.BytesDone);
        CurrentReceivedBytes = finishedReceived + running.Sum(t => t.BytesReceived);
        Progress = TotalDownloadBytes > 0 ? (float)CurrentDownloadBytes / TotalDownloadBytes : 1f;
        if ((CurrentDownloadCount, CurrentDownloadBytes) != lastReported)
        {
            lastReported = (CurrentDownloadCount, CurrentDownloadBytes);
            Guard(() => DownloadUpdateCallback?.Invoke(new DownloadUpdateData(PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes)));
        }
        if (failure != null)
        {
            stopping = true;
            End(false, failure);
        }
        else if (lanesDone && running.Count == 0) End(true, "");
    }

    protected override void InternalAbort() => stopping = true;

    protected override void InternalWaitForAsyncComplete()
    {
        // The frame is held until the end: no back-off between attempts (see FileTransfer.Hurry).
        hurried = true;
        while (!IsDone)
        {
            foreach (var t in running) t.Hurry();
            InternalUpdate();
            if (!IsDone) Task.WaitAny([.. running.Select(t => t.Completion), lanes], 50);
        }
    }

    private void End(bool succeeded, string error)
    {
        if (succeeded) Succeed(); else Fail(error);
        Guard(() => DownloadFinishCallback?.Invoke(new DownloaderFinishData(PackageName, succeeded)));
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Engine.Platform.EngineLog.Error("a downloader callback threw: " + e); }
    }
}
