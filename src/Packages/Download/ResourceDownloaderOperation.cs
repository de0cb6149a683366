// A downloader: brings a list of files into a package's cache, at most N at a time, each with R
// retries and a per-file time-out (see FileTransfer). Transfers run on worker threads; counts, bytes
// and the events are taken up on the main thread once a frame. The first file that fails for good
// ends the downloader with its error (transfers already running still finish into the cache).
using Packages.FileSystems;
using Packages.Manifest;
using Packages.Operations;

namespace Packages.Download;

/// <summary>Downloads files of a package into its cache.</summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private readonly CacheFileSystem? cache;
    private readonly Queue<ManifestBundle> pending;
    private readonly List<FileTransfer> running = new();
    private readonly int maxNumber;
    private readonly TransferSettings settings;
    private long finishedBytes;
    private (int, long) lastReported = (-1, -1);

    internal ResourceDownloaderOperation(ResourcePackage package, CacheFileSystem? cache, IReadOnlyList<ManifestBundle> files, int maxNumber, TransferSettings settings)
    {
        PackageName = package.PackageName;
        this.cache = cache;
        this.maxNumber = maxNumber;
        this.settings = settings;
        Files = files;
        pending = new Queue<ManifestBundle>(files);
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

    protected override void InternalStart()
    {
        if (TotalDownloadCount == 0) { End(true, ""); return; }
        if (cache == null) { End(false, $"package {PackageName} has no cache to download into"); return; }
        InternalUpdate();
    }

    protected override void InternalUpdate()
    {
        while (running.Count < maxNumber && pending.Count > 0)
        {
            var file = pending.Dequeue();
            running.Add(cache!.Fetch(file, settings));
            Guard(() => DownloadFileBeginCallback?.Invoke(new DownloadFileData(PackageName, file.FileName, file.Size)));
        }
        string? failure = null;
        foreach (var t in running.Where(t => t.Completion.IsCompleted).ToList())
        {
            running.Remove(t);
            if (t.Completion.Exception is { } fault)
            {
                var message = fault.InnerException?.Message ?? fault.Message;
                Guard(() => DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, t.Bundle.FileName, message)));
                failure ??= $"download of {t.Bundle.FileName} ({t.Bundle.Name}) failed: {message}";
            }
            else
            {
                CurrentDownloadCount++;
                finishedBytes += t.Bundle.Size;
            }
        }
        CurrentDownloadBytes = finishedBytes + running.Sum(t => t.BytesDone);
        Progress = TotalDownloadBytes > 0 ? (float)CurrentDownloadBytes / TotalDownloadBytes : 1f;
        if ((CurrentDownloadCount, CurrentDownloadBytes) != lastReported)
        {
            lastReported = (CurrentDownloadCount, CurrentDownloadBytes);
            Guard(() => DownloadUpdateCallback?.Invoke(new DownloadUpdateData(PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes)));
        }
        if (failure != null) End(false, failure);
        else if (pending.Count == 0 && running.Count == 0) End(true, "");
    }

    protected override void InternalWaitForAsyncComplete()
    {
        while (!IsDone)
        {
            InternalUpdate();
            if (running.Count > 0) Task.WaitAny(running.Select(t => t.Completion).ToArray());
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
