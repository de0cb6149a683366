// Brings one bundle file of a manifest into a cache folder. The bytes go to a part file of this
// process ("<temp>/<file>.<pid>.part"); a part left by an interrupted attempt or an earlier run is
// taken over and resumed with a range request. The body is bounded by the manifest's size (a longer
// one is cut and refused), and the file enters the cache only when the SHA-256 of the part as it
// lies on disk after the last write, and its size, are the manifest's: whatever else wrote into it,
// bytes that are not the file never get in.
//
// Attempts alternate between the main and the fallback root, skipping a root that is set aside or
// asked for quiet (RootPair); the fallback is asked at least once before a file fails. Between
// attempts there is a back-off with jitter, or the wait a root's Retry-After asked for. An attempt
// fails on a connect time-out, a body without a byte for the idle time-out, or one below the minimum
// rate (AttemptWatch). A full disk or a refusing file system ends the transfer at once: another
// attempt cannot help. Every host serves a bounded number of transfers at a time. Only regular files
// with one name are written: a part or target that is a link, folder or pipe, or a part with a second
// name (a hard link), is removed first, never followed or written through. Runs on worker threads;
// nothing here touches the main thread.
using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using Engine.Platform;
using Packages.FileSystems;
using Packages.Manifest;
using Polly;
using Polly.Retry;

namespace Packages.Download;

/// <summary>Settings of the transfers of one downloader or cache.</summary>
/// <param name="Retries">Further attempts after the first failed one.</param>
/// <param name="Timeout">How long an attempt may go without receiving a byte of the body.</param>
/// <param name="Clock">The clock of the time-outs and back-offs.</param>
public sealed record TransferSettings(int Retries, TimeSpan Timeout, TimeProvider Clock);

/// <summary>One file's transfer into the cache, shared by everyone who waits for that file.</summary>
internal sealed class FileTransfer
{
    private const int ChunkSize = 128 * 1024;
    private readonly CacheFileSystem cache;
    private readonly RootPair roots;
    private readonly TransferSettings settings;
    private long received;
    private long fromNetwork;
    private volatile bool hurried;

    private FileTransfer(ManifestBundle bundle, CacheFileSystem cache, RootPair roots, TransferSettings settings)
    {
        Bundle = bundle;
        this.cache = cache;
        this.roots = roots;
        this.settings = settings;
        TargetPath = cache.PathOf(bundle);
        PartPath = cache.PartPathOf(bundle);
    }

    /// <summary>The file being brought in.</summary>
    public ManifestBundle Bundle { get; }

    /// <summary>Where the checked file ends up.</summary>
    public string TargetPath { get; }

    /// <summary>Where the bytes arrive first (this process's part).</summary>
    public string PartPath { get; }

    /// <summary>Bytes of the file present so far (resumed bytes included); safe to read from any thread.</summary>
    public long BytesDone => Interlocked.Read(ref received);

    /// <summary>Bytes this transfer received from the network, over all its attempts (what a speed is measured on); any thread.</summary>
    public long BytesReceived => Interlocked.Read(ref fromNetwork);

    /// <summary>Completes when the file is in the cache; faults with a <see cref="DownloadException"/>.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Someone holds the frame until this file is in (a forced synchronous load): the attempts that are still to
    /// come follow each other without a back-off, since nothing could move the clock meanwhile.
    /// </summary>
    public void Hurry() => hurried = true;

    /// <summary>Starts bringing <paramref name="bundle"/> into <paramref name="cache"/> on a worker thread.</summary>
    public static FileTransfer Start(ManifestBundle bundle, CacheFileSystem cache, RootPair roots, TransferSettings settings, CancellationToken cancel)
    {
        var transfer = new FileTransfer(bundle, cache, roots, settings);
        transfer.Completion = Task.Run(() => transfer.RunAsync(cancel));
        return transfer;
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        // A second copy of the game on the same data folder waits here until the first one is done writing,
        // or has brought this very file in.
        if (await cache.WaitToWriteAsync(Bundle, cancel).ConfigureAwait(false))
        {
            Interlocked.Exchange(ref received, Bundle.Size);
            return;
        }
        var policy = roots.Board.Policy;
        var attempts = settings.Retries + 1;
        if (attempts < 2 && !ReferenceEquals(roots.Main, roots.Fallback)) attempts = 2;
        var attempt = 0;
        // The last failure on each root, so a file that fails for good names both roots and what they answered.
        string? lastOnMain = null, lastOnFallback = null;
        // A single attempt needs no retry strategy (and Polly's refuses zero retries).
        var retry = attempts < 2 ? ResiliencePipeline.Empty : new ResiliencePipelineBuilder { TimeProvider = settings.Clock }
            .AddRetry(new RetryStrategyOptions
            {
                MaxRetryAttempts = attempts - 1,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = policy.RetryDelay,
                MaxDelay = policy.MaxRetryDelay,
                ShouldHandle = args => ValueTask.FromResult(args.Outcome.Exception is DownloadException { Retryable: true }),
                // A root that asked for quiet is left alone for as long as it asked (when the attempt must go to it).
                DelayGenerator = args =>
                {
                    if (hurried) return ValueTask.FromResult<TimeSpan?>(TimeSpan.Zero);
                    var quiet = roots.Choose(attempt).Health.QuietLeft;
                    return ValueTask.FromResult<TimeSpan?>(quiet > TimeSpan.Zero ? quiet : null);
                },
                OnRetry = args =>
                {
                    if (args.Outcome.Exception is DownloadException { KeepPartial: false }) DeletePart();
                    EngineLog.Warning($"download of {Bundle.FileName}: {args.Outcome.Exception?.Message}; attempt {args.AttemptNumber + 2} of {attempts} in {args.RetryDelay.TotalSeconds:0.##} s");
                    return default;
                },
            })
            .Build();
        try
        {
            await retry.ExecuteAsync(async token =>
            {
                var number = attempt;
                try
                {
                    // A Retry-After heard since the back-off began (or before the first attempt) is waited out too.
                    var quiet = roots.Choose(number).Health.QuietLeft;
                    if (quiet > TimeSpan.Zero && !hurried) await Task.Delay(quiet, settings.Clock, token).ConfigureAwait(false);
                    await roots.RunAsync(number, async (use, t) =>
                    {
                        try { return await AttemptAsync(use.UrlOf(Bundle.FileName), t).ConfigureAwait(false); }
                        catch (DownloadException e)
                        {
                            if (use.IsMain) lastOnMain = e.Message; else lastOnFallback = e.Message;
                            throw;
                        }
                    }, token).ConfigureAwait(false);
                }
                finally { attempt = number + 1; }
            }, cancel).ConfigureAwait(false);
        }
        catch (DownloadException e)
        {
            if (!e.KeepPartial) DeletePart();
            if (e.Kind == DownloadFailureKind.Network && lastOnMain != null && lastOnFallback != null && !ReferenceEquals(roots.Main, roots.Fallback))
                throw new DownloadException($"{lastOnMain}; fallback: {lastOnFallback}", e.KeepPartial, e, e.Kind);
            throw;
        }
    }

    private async Task<bool> AttemptAsync(string url, CancellationToken cancel)
    {
        var uri = HttpFetch.CheckUrl(url);
        var have = PreparePart();
        Interlocked.Exchange(ref received, have);
        if (have == Bundle.Size && Bundle.Size > 0)
        {
            // A complete part from an earlier run: checked and moved in without a request.
            Admit(url);
            return true;
        }

        using var slot = await roots.Board.EnterHostAsync(uri, cancel).ConfigureAwait(false);
        using var watch = new AttemptWatch(settings.Clock, roots.Board.Policy, settings.Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(watch.Token, cancel);
        try
        {
            watch.AwaitAnswer();
            using var response = await HttpFetch.SendAsync(uri, have > 0 ? have : null, linked.Token).ConfigureAwait(false);
            watch.Answered();
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != have || (range.Length is { } total && total != Bundle.Size))
                    throw new DownloadException($"{url}: the server answered the range from {have} with {range}", keepPartial: false);
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                have = 0;
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                throw new DownloadException($"{url}: the server refused the range from {have}", keepPartial: false);
            }
            else
            {
                throw HttpFetch.StatusFailure(url, response);
            }
            if (response.Content.Headers.ContentLength is { } length && have + length > Bundle.Size)
                throw new DownloadException($"{url}: the body of {have + length} bytes is longer than the {Bundle.Size} bytes the manifest lists for {Bundle.FileName}", keepPartial: false);

            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using (var file = OpenPart())
            {
                Local(() => file.SetLength(have));
                file.Position = have;
                Interlocked.Exchange(ref received, have);
                have = await CopyBodyAsync(body, file, have, url, watch, linked.Token).ConfigureAwait(false);
                try { file.Flush(); }
                catch (IOException e) { throw DownloadException.Local(PartPath, e); }
            }
            if (have < Bundle.Size)
                throw new DownloadException($"{url}: the body ended after {have} of {Bundle.Size} bytes");
            Admit(url);
            return true;
        }
        catch (OperationCanceledException) when (watch.Token.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new DownloadException($"{url}: {watch.TakeReason()}");
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
        catch (IOException e)
        {
            // Only the network's reads get here; the part's own writes are classified where they happen.
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DownloadException($"{PartPath}: {e.Message}", keepPartial: false, e, DownloadFailureKind.Local);
        }
    }

    // The body into the part after the bytes it has; returns the bytes the part has then.
    private async Task<long> CopyBodyAsync(Stream body, FileStream file, long have, string url, AttemptWatch watch, CancellationToken cancel)
    {
        // Pooled: a buffer this size would otherwise be a large-object allocation per file.
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int n;
            while ((n = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), cancel).ConfigureAwait(false)) > 0)
            {
                watch.Received(n);
                if (have + n > Bundle.Size)
                    throw new DownloadException($"{url}: the body is longer than the {Bundle.Size} bytes the manifest lists for {Bundle.FileName}; cut and refused", keepPartial: false);
                try { file.Write(chunk, 0, n); }
                catch (IOException e) { throw DownloadException.Local(PartPath, e); }
                have += n;
                Interlocked.Exchange(ref received, have);
                Interlocked.Add(ref fromNetwork, n);
            }
            return have;
        }
        finally { ArrayPool<byte>.Shared.Return(chunk); }
    }

    // The bytes of this file already in this process's part, after taking over a part that an earlier
    // run left and removing anything under the part's name that is not a regular file with one name.
    private long PreparePart()
    {
        try
        {
            var kind = FileNode.KindOf(PartPath);
            if (kind == FileNodeKind.Missing) cache.TakeOverPart(Bundle, PartPath);
            else if (kind != FileNodeKind.Regular) Refuse(PartPath, FileNode.Describe(kind));
            else if (FileNode.LinkCount(PartPath) > 1) Refuse(PartPath, "a file with another name elsewhere (a hard link)");
            if (FileNode.KindOf(PartPath) != FileNodeKind.Regular) return 0;
            var have = new FileInfo(PartPath).Length;
            if (have <= Bundle.Size) return have;
            FileNode.Remove(PartPath);
            return 0;
        }
        catch (IOException e) { throw DownloadException.Local(PartPath, e); }
    }

    // Opens the part for writing, and makes sure the file opened is the one under the part's name, a
    // regular file with no other name: a link swapped in between is never written through.
    private FileStream OpenPart()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PartPath)!);
        for (var tries = 0; ; tries++)
        {
            FileStream file;
            // Synchronous writes: a chunk lands in the page cache in microseconds, and each asynchronous one
            // would cost a hop through the thread pool.
            try { file = new FileStream(PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None); }
            catch (IOException e) { throw DownloadException.Local(PartPath, e); }
            if (FileNode.IsSoleRegularFile(file.SafeFileHandle, PartPath)) return file;
            file.Dispose();
            Refuse(PartPath, "not the regular file with one name that was checked");
            if (tries > 0) throw new DownloadException($"{PartPath}: the part cannot be made a plain file", keepPartial: false, kind: DownloadFailureKind.Local);
        }
    }

    private void Refuse(string path, string what)
    {
        EngineLog.Warning($"cache of {cache.Package}: {path} is {what}; it is removed and never written through");
        FileNode.Remove(path);
    }

    // The file enters the cache only when the part on disk, after the last write, has the manifest's size and SHA-256.
    private void Admit(string url)
    {
        if (!cache.HoldsWriteLock)
            throw new DownloadException($"{Bundle.FileName}: the cache of {cache.Package} was closed before the file could enter it", kind: DownloadFailureKind.Local);
        string sha256;
        try
        {
            if (!FileNode.IsRegularFile(PartPath) || FileNode.LinkCount(PartPath) > 1)
                throw new DownloadException($"{PartPath}: the part was replaced while it was written", keepPartial: false);
            if (new FileInfo(PartPath).Length != Bundle.Size)
                throw new DownloadException($"{url}: the part holds {new FileInfo(PartPath).Length} bytes, not the {Bundle.Size} the manifest lists for {Bundle.FileName}", keepPartial: false);
            sha256 = HashOf(PartPath);
        }
        catch (IOException e) { throw DownloadException.Local(PartPath, e); }
        if (!string.Equals(sha256, Bundle.Sha256, StringComparison.Ordinal))
            throw new DownloadException($"{url}: SHA-256 {sha256} is not the {Bundle.Sha256} the manifest lists for {Bundle.FileName}", keepPartial: false);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(TargetPath)!);
            // A rename replaces a link or pipe itself but not a folder; neither is kept.
            if (FileNode.KindOf(TargetPath) is not (FileNodeKind.Missing or FileNodeKind.Regular)) FileNode.Remove(TargetPath);
            File.Move(PartPath, TargetPath, overwrite: true);
        }
        catch (IOException e) { throw DownloadException.Local(TargetPath, e); }
        Interlocked.Exchange(ref received, Bundle.Size);
    }

    private void Local(Action action)
    {
        try { action(); }
        catch (IOException e) { throw DownloadException.Local(PartPath, e); }
    }

    /// <summary>The SHA-256 of a file, as lowercase hexadecimal.</summary>
    public static string HashOf(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(HashChunkSize);
        try
        {
            int n;
            while ((n = file.Read(buffer, 0, HashChunkSize)) > 0) hash.AppendData(buffer, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Large reads: few system calls for the hash of a file on disk.
    private const int HashChunkSize = 1 << 20;

    private void DeletePart()
    {
        try { FileNode.Remove(PartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Interlocked.Exchange(ref received, 0);
    }
}
