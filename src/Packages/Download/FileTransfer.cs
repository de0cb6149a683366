// Brings one bundle file of a manifest into a cache folder. The bytes go to "<temp>/<file>.part"; an
// existing part (from an interrupted attempt or an earlier run) is resumed with a range request. The
// body is bounded by the manifest's size (a longer one is cut and refused), the SHA-256 is computed on
// the way, and only a file of the right size and hash is moved into the cache. Attempts alternate
// between the main and the fallback URL, and the fallback is asked at least once before a file fails
// (a main root serving bad bytes is a reason to ask it, as much as one that is down); a stall of the per-file time-out (no byte arriving, on the
// runtime's clock) ends an attempt. Only regular files are written: a part or target that is a link,
// folder or pipe is removed first, never followed. Runs on worker threads; nothing here touches the
// main thread.
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Platform;
using Packages.Manifest;
using Packages.Services;

namespace Packages.Download;

/// <summary>Settings of the transfers of one downloader or cache.</summary>
/// <param name="Retries">Further attempts after the first failed one.</param>
/// <param name="Timeout">How long an attempt may go without receiving a byte.</param>
/// <param name="Clock">The clock of the time-out.</param>
public sealed record TransferSettings(int Retries, TimeSpan Timeout, TimeProvider Clock);

/// <summary>One file's transfer into the cache, shared by everyone who waits for that file.</summary>
internal sealed class FileTransfer
{
    private const int ChunkSize = 128 * 1024;
    private long received;

    private FileTransfer(ManifestBundle bundle, string targetPath, string partPath)
    {
        Bundle = bundle;
        TargetPath = targetPath;
        PartPath = partPath;
    }

    /// <summary>The file being brought in.</summary>
    public ManifestBundle Bundle { get; }

    /// <summary>Where the checked file ends up.</summary>
    public string TargetPath { get; }

    /// <summary>Where the bytes arrive first.</summary>
    public string PartPath { get; }

    /// <summary>Bytes of the file present so far (resumed bytes included); safe to read from any thread.</summary>
    public long BytesDone => Interlocked.Read(ref received);

    /// <summary>Completes when the file is in the cache; faults with a <see cref="DownloadException"/>.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts bringing <paramref name="bundle"/> into <paramref name="targetPath"/> on a worker thread.</summary>
    public static FileTransfer Start(ManifestBundle bundle, string targetPath, string partPath, IRemoteServices remote, TransferSettings settings, CancellationToken cancel)
    {
        var transfer = new FileTransfer(bundle, targetPath, partPath);
        transfer.Completion = Task.Run(() => transfer.RunAsync(remote, settings, cancel));
        return transfer;
    }

    private async Task RunAsync(IRemoteServices remote, TransferSettings settings, CancellationToken cancel)
    {
        DownloadException? last = null;
        var attempts = settings.Retries + 1;
        if (attempts < 2 && remote.GetRemoteFallbackURL(Bundle.FileName) != remote.GetRemoteMainURL(Bundle.FileName)) attempts = 2;
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            cancel.ThrowIfCancellationRequested();
            // Even attempts go to the main server, odd ones to the fallback.
            var url = attempt % 2 == 0 ? remote.GetRemoteMainURL(Bundle.FileName) : remote.GetRemoteFallbackURL(Bundle.FileName);
            try
            {
                await AttemptAsync(url, settings, cancel).ConfigureAwait(false);
                return;
            }
            catch (DownloadException e)
            {
                last = e;
                if (!e.KeepPartial) DeletePart();
            }
        }
        throw last!;
    }

    private async Task AttemptAsync(string url, TransferSettings settings, CancellationToken cancel)
    {
        var uri = HttpFetch.CheckUrl(url);
        long have;
        try { have = RegularOrNothing(PartPath) ? new FileInfo(PartPath).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException($"{PartPath}: {e.Message}", keepPartial: false, inner: e);
        }
        if (have > Bundle.Size)
        {
            DeletePart();
            have = 0;
        }
        Interlocked.Exchange(ref received, have);
        if (have == Bundle.Size && Bundle.Size > 0)
        {
            // A complete part from an earlier run: check it and move it in without a request.
            try { FinishPart(HashOf(PartPath), url); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DownloadException($"{PartPath}: {e.Message}", keepPartial: false, inner: e);
            }
            return;
        }

        using var idle = new CancellationTokenSource(settings.Timeout, settings.Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, cancel);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await HttpFetch.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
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
                throw new DownloadException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            if (response.Content.Headers.ContentLength is { } length && have + length > Bundle.Size)
                throw new DownloadException($"{url}: the body of {have + length} bytes is longer than the {Bundle.Size} bytes the manifest lists for {Bundle.FileName}", keepPartial: false);

            Directory.CreateDirectory(Path.GetDirectoryName(PartPath)!);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var file = new FileStream(PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.Asynchronous))
            {
                if (have > 0) await HashPrefixAsync(file, have, hash, linked.Token).ConfigureAwait(false);
                file.SetLength(have);
                file.Position = have;
                Interlocked.Exchange(ref received, have);
                await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
                var chunk = new byte[ChunkSize];
                int n;
                while ((n = await body.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
                {
                    idle.CancelAfter(settings.Timeout);
                    if (have + n > Bundle.Size)
                        throw new DownloadException($"{url}: the body is longer than the {Bundle.Size} bytes the manifest lists for {Bundle.FileName}; cut and refused", keepPartial: false);
                    await file.WriteAsync(chunk.AsMemory(0, n), linked.Token).ConfigureAwait(false);
                    hash.AppendData(chunk, 0, n);
                    have += n;
                    Interlocked.Exchange(ref received, have);
                }
            }
            if (have < Bundle.Size)
                throw new DownloadException($"{url}: the body ended after {have} of {Bundle.Size} bytes");
            FinishPart(Convert.ToHexStringLower(hash.GetHashAndReset()), url);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new DownloadException($"{url}: no data for {settings.Timeout.TotalSeconds:0.#} s (time-out)");
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
    }

    // Whether a regular file is at the path; anything else there (a link, folder, pipe) is removed.
    private static bool RegularOrNothing(string path)
    {
        var kind = FileNode.KindOf(path);
        if (kind == FileNodeKind.Regular) return true;
        if (kind != FileNodeKind.Missing) FileNode.Remove(path);
        return false;
    }

    // The file enters the cache only when its size and SHA-256 are those of the manifest.
    private void FinishPart(string sha256, string url)
    {
        if (!string.Equals(sha256, Bundle.Sha256, StringComparison.Ordinal))
            throw new DownloadException($"{url}: SHA-256 {sha256} is not the {Bundle.Sha256} the manifest lists for {Bundle.FileName}", keepPartial: false);
        Directory.CreateDirectory(Path.GetDirectoryName(TargetPath)!);
        // A rename replaces a link or pipe itself but not a folder; neither is kept.
        RegularOrNothing(TargetPath);
        File.Move(PartPath, TargetPath, overwrite: true);
        Interlocked.Exchange(ref received, Bundle.Size);
    }

    private static async Task HashPrefixAsync(FileStream file, long count, IncrementalHash hash, CancellationToken cancel)
    {
        file.Position = 0;
        var buffer = new byte[ChunkSize];
        var left = count;
        while (left > 0)
        {
            var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel).ConfigureAwait(false);
            if (n == 0) throw new DownloadException($"{file.Name}: the partial file ended early", keepPartial: false);
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    /// <summary>The SHA-256 of a file, as lowercase hexadecimal.</summary>
    public static string HashOf(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(file));
    }

    private void DeletePart()
    {
        try { FileNode.Remove(PartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Interlocked.Exchange(ref received, 0);
    }
}
