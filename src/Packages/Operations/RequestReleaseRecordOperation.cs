// Fetches the release record beside a platform's package folders: main root, then fallback (or the
// fallback alone, for a caller that has the main root's record already), with a time stamp in the
// query so no cache answers for it and a time-out on the runtime's clock. A record is accepted from a
// root only when its signature holds and it reads as a record; one that does not is asked of the other
// root. Whether it may be installed is the caller's check (ReleaseGuard).
using System.Security.Cryptography;
using Packages.Download;
using Packages.Manifest;
using Packages.Release;
using Packages.Services;

namespace Packages.Operations;

/// <summary>A request for the current release record.</summary>
public sealed class RequestReleaseRecordOperation : AsyncOperationBase
{
    private readonly IRemoteServices remote;
    private readonly string publicKey;
    private readonly TimeSpan timeout;
    private readonly TimeProvider clock;
    private readonly bool fallbackOnly;
    private Task<(ReleaseRecord Record, string Url, bool Fallback)>? request;

    internal RequestReleaseRecordOperation(IRemoteServices remote, string publicKey, TimeSpan timeout, TimeProvider clock, bool fallbackOnly)
    {
        this.remote = remote;
        this.publicKey = publicKey;
        this.timeout = timeout;
        this.clock = clock;
        this.fallbackOnly = fallbackOnly;
    }

    /// <summary>The record once succeeded; null otherwise.</summary>
    public ReleaseRecord? Record { get; private set; }

    /// <summary>The URL the record was taken from (without the query); null until succeeded.</summary>
    public string? Source { get; private set; }

    /// <summary>Whether the record came from the fallback root.</summary>
    public bool FromFallback { get; private set; }

    /// <summary>Whether the failure was a record that did not hold (rather than one that could not be fetched).</summary>
    public bool Refused { get; private set; }

    protected override void InternalStart()
    {
        ECDsa key;
        try { key = ManifestSignature.LoadPublicKey(publicKey); }
        catch (InvalidDataException e) { Fail("release record: " + e.Message); return; }
        var query = "?t=" + clock.GetUtcNow().ToUnixTimeMilliseconds();
        request = Fetch(key, query);
    }

    private async Task<(ReleaseRecord Record, string Url, bool Fallback)> Fetch(ECDsa key, string query)
    {
        using (key)
        {
            Exception? first = null;
            var roots = fallbackOnly
                ? new (Func<string, string> UrlOf, bool Fallback)[] { (remote.GetRemoteFallbackURL, true) }
                : [(remote.GetRemoteMainURL, false), (remote.GetRemoteFallbackURL, true)];
            foreach (var (urlOf, fallback) in roots)
            {
                var url = urlOf(PackageFileNames.ReleaseRecordFile);
                try
                {
                    var file = await HttpFetch.GetBytesAsync(url + query, ReleaseRecord.MaxBytes, timeout, clock, CancellationToken.None).ConfigureAwait(false);
                    return (ReleaseRecord.Open(file, key, url), url, fallback);
                }
                catch (Exception e) when (e is DownloadException or InvalidDataException)
                {
                    if (e is InvalidDataException) Refused = true;
                    if (first == null) { first = e; continue; }
                    throw new DownloadException(first.Message == e.Message ? e.Message : first.Message + "; fallback: " + e.Message, inner: e);
                }
            }
            throw first!;
        }
    }

    protected override void InternalUpdate()
    {
        if (request == null || !request.IsCompleted) return;
        if (request.Exception is { } fault)
        {
            Fail("release record: " + (fault.InnerException?.Message ?? fault.Message));
            return;
        }
        (Record, Source, FromFallback) = request.Result;
        Succeed();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        try { request?.Wait(); }
        catch (AggregateException) { }
    }
}
