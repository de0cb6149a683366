// Small HTTP GETs of the package system (version files, manifests, signatures, web-mode bundles):
// http and https only, a connect time-out and a minimum rate as for bundle transfers, an overall
// time-out on the runtime's clock, and a bound on the body, so a server that sends too much, too
// slowly or nothing cannot hold the game. The main and fallback root are asked in the order their
// health gives (a root that is set aside is asked last), and each answer counts for its root.
// Requests go through the engine's shared client that follows no redirect: the package system follows
// them itself (bundle transfers too), a few at most, and only to http or https URLs, never from https to
// http, so a root cannot send a request to another scheme or port than a CDN's; a redirect that breaks
// this fails its attempt like any bad answer, and the other root is asked.
using System.Net;
using System.Net.Http.Headers;

namespace Packages.Download;

/// <summary>Bounded GETs into memory.</summary>
internal static class HttpFetch
{
    /// <summary>The client every transfer of the package system uses; it follows no redirect (see <see cref="SendAsync"/>).</summary>
    private static HttpClient Client => Engine.Net.SharedHttp.ClientWithoutRedirects;

    /// <summary>How many redirects one request follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// GETs <paramref name="uri"/> (from <paramref name="from"/> on, when given), following redirects to http and https URLs
    /// (never from https to http), at most <see cref="MaxRedirects"/>; returns the answer that is no redirect, with its headers read.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(Uri uri, long? from, CancellationToken cancel)
    {
        var at = uri;
        for (var hops = 0; ; hops++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, at);
            if (from is { } start) request.Headers.Range = new RangeHeaderValue(start, null);
            var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) return response;
            using (response)
            {
                var status = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                var location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
                if (location == null) throw new DownloadException($"{uri}: {status} without a Location to follow");
                if (!Uri.TryCreate(at, location, out var next) || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
                    throw new DownloadException($"{uri}: {status} redirects to '{Shorten(location)}', which is not an http or https URL; not followed");
                if (at.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    throw new DownloadException($"{uri}: {status} redirects from https to {next}; not followed");
                if (hops == MaxRedirects) throw new DownloadException($"{uri}: {status} after {MaxRedirects} redirects; not followed");
                at = next;
            }
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // A Location from the network goes into messages; it is kept short.
    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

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
            using var response = await SendAsync(uri, from: null, linked.Token).ConfigureAwait(false);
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
