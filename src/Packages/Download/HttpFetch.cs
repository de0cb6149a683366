// Small HTTP GETs of the package system (version files, manifests, signatures, web-mode bundles):
// http and https only, a time-out on the runtime's clock, and a bound on the body, so a server that
// sends too much or nothing cannot hold the game. Requests go through the engine's shared client.
using System.Net;

namespace Packages.Download;

/// <summary>Bounded GETs into memory.</summary>
internal static class HttpFetch
{
    /// <summary>The client every transfer of the package system uses.</summary>
    public static HttpClient Client => Engine.Net.SharedHttp.Client;

    /// <summary>Checks that <paramref name="url"/> is an absolute http or https URL.</summary>
    public static Uri CheckUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new DownloadException($"'{url}' is not an http or https URL", keepPartial: false);
        return uri;
    }

    /// <summary>GETs <paramref name="url"/> into memory; fails past <paramref name="maxBytes"/>, on a status other than 200, or after <paramref name="timeout"/>.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, long maxBytes, TimeSpan timeout, TimeProvider clock, CancellationToken cancel)
    {
        var uri = CheckUrl(url);
        using var limit = new CancellationTokenSource(timeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, cancel);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new DownloadException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
                throw new DownloadException($"{url}: {announced} bytes is more than the {maxBytes} allowed");
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw new DownloadException($"{url}: the body is longer than the {maxBytes} bytes allowed");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new DownloadException($"{url}: timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
        catch (IOException e)
        {
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
    }

    /// <summary>GETs a file from the main server, then from the fallback; the error names both attempts.</summary>
    public static Task<byte[]> GetWithFallbackAsync(Services.IRemoteServices remote, string fileName, string query, long maxBytes, TimeSpan timeout, TimeProvider clock, CancellationToken cancel) =>
        WithFallbackAsync(remote, urlOf => GetBytesAsync(urlOf(fileName) + query, maxBytes, timeout, clock, cancel));

    /// <summary>
    /// Runs <paramref name="attempt"/> against the main root, then against the fallback. An attempt fails with a
    /// <see cref="DownloadException"/> (transfer) or an <see cref="InvalidDataException"/> (bad content): a main root
    /// that serves bad bytes is as much a reason to ask the fallback as one that is down. The error names both attempts.
    /// </summary>
    public static async Task<T> WithFallbackAsync<T>(Services.IRemoteServices remote, Func<Func<string, string>, Task<T>> attempt)
    {
        Func<string, string> main = remote.GetRemoteMainURL, fallback = remote.GetRemoteFallbackURL;
        try { return await attempt(main).ConfigureAwait(false); }
        catch (Exception first) when (first is DownloadException or InvalidDataException)
        {
            try { return await attempt(fallback).ConfigureAwait(false); }
            catch (Exception second) when (second is DownloadException or InvalidDataException)
            {
                if (second.Message == first.Message) throw;
                throw new DownloadException(first.Message + "; fallback: " + second.Message, inner: second);
            }
        }
    }
}
