// Small HTTP GETs of the package system (version files, manifests, signatures, web-mode bundles):
// http and https only, a connect time-out and a minimum rate as for bundle transfers, an overall
// time-out on the runtime's clock, and a bound on the body, so a server that sends too much, too
// slowly or nothing cannot hold the game. The main and fallback root are asked in the order their
// health gives (a root that is set aside is asked last), and each answer counts for its root.
// Requests go through the engine's shared client.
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

    /// <summary>The failure of an answer with an error status; a Retry-After in it is noted on the root that sent it.</summary>
    public static DownloadException StatusFailure(string url, HttpResponseMessage response)
    {
        var status = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
        if (RetryAfterOf(response) is { } wait && PackageSystem.Roots.RootOfUrl(url) is { } root)
        {
            root.NoteRetryAfter(wait, $"{status}, Retry-After {wait.TotalSeconds:0.#} s");
            status += $" (Retry-After {wait.TotalSeconds:0.#} s)";
        }
        return new DownloadException($"{url}: {status}");
    }

    // Retry-After as seconds or as a date; a date in the past asks for nothing.
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date && response.Headers.Date is { } sent) return date - sent;
        return null;
    }

    /// <summary>GETs <paramref name="url"/> into memory; fails past <paramref name="maxBytes"/>, on a status other than 200, or after <paramref name="timeout"/>.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, long maxBytes, TimeSpan timeout, TimeProvider clock, CancellationToken cancel)
    {
        var uri = CheckUrl(url);
        var policy = PackageSystem.Roots.Policy;
        using var limit = new CancellationTokenSource(timeout, clock);
        using var watch = new AttemptWatch(clock, policy, timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, watch.Token, cancel);
        try
        {
            watch.AwaitAnswer();
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            watch.Answered();
            if (response.StatusCode != HttpStatusCode.OK) throw StatusFailure(url, response);
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
                throw new DownloadException($"{url}: {announced} bytes is more than the {maxBytes} allowed");
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
            {
                watch.Received(n);
                if (buffer.Length + n > maxBytes) throw new DownloadException($"{url}: the body is longer than the {maxBytes} bytes allowed");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new DownloadException($"{url}: timed out after {timeout.TotalSeconds:0.#} s");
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
            throw new DownloadException($"{url}: {e.Message}", inner: e);
        }
    }

    /// <summary>GETs a file from the healthier root, then from the other; the error names both attempts.</summary>
    public static Task<byte[]> GetWithFallbackAsync(Services.IRemoteServices remote, string fileName, string query, long maxBytes, TimeSpan timeout, TimeProvider clock, CancellationToken cancel) =>
        WithFallbackAsync(remote, urlOf => GetBytesAsync(urlOf(fileName) + query, maxBytes, timeout, clock, cancel));

    /// <summary>
    /// Runs <paramref name="attempt"/> against the healthier root (main unless it is set aside), then against the
    /// other. An attempt fails with a <see cref="DownloadException"/> (transfer) or an <see cref="InvalidDataException"/>
    /// (bad content): a root that serves bad bytes is as much a reason to ask the other as one that is down. The error
    /// names both attempts. Each attempt counts for the health of its root.
    /// </summary>
    public static async Task<T> WithFallbackAsync<T>(Services.IRemoteServices remote, Func<Func<string, string>, Task<T>> attempt)
    {
        var pair = PackageSystem.Roots.PairOf(remote);
        var first = pair.Choose(0);
        try { return await pair.RunOnAsync(first, (use, _) => attempt(use.UrlOf), CancellationToken.None).ConfigureAwait(false); }
        catch (Exception one) when (one is DownloadException or InvalidDataException)
        {
            try { return await pair.RunOnAsync(pair.Other(first), (use, _) => attempt(use.UrlOf), CancellationToken.None).ConfigureAwait(false); }
            catch (Exception two) when (two is DownloadException or InvalidDataException)
            {
                if (two.Message == one.Message) throw;
                var (main, fallback) = first.IsMain ? (one, two) : (two, one);
                throw new DownloadException(main.Message + "; fallback: " + fallback.Message, inner: two);
            }
        }
    }
}
