// The worker side of a web request: the HTTP exchange over the shared client and the local file read,
// each turned into a WebOutcome with the error texts callers show and log. A body is read up to the
// request's limit and no further: an announced length beyond it is refused before reading, and a body
// that grows past it is cut off there. Runs off the main thread and touches the request only through
// its thread-safe counters.
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>Runs the transfer of one web request on a worker thread.</summary>
internal static class WebTransfer
{
    /// <summary>Sends the HTTP request and reads the whole body, up to <paramref name="limit"/> bytes.</summary>
    public static async Task<WebOutcome> HttpAsync(WebRequest request, Uri uri, long limit, CancellationToken token)
    {
        using var message = new HttpRequestMessage(request.FormBody != null ? HttpMethod.Post : HttpMethod.Get, uri);
        if (request.FormBody != null)
        {
            message.Content = new ByteArrayContent(request.FormBody);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        foreach (var (name, value) in request.RequestHeaders)
        {
            if (message.Content != null && IsContentHeader(name))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }

        long code = 0;
        var headers = WebOutcome.NoHeaders;
        try
        {
            var client = request.UseProxy ? SharedHttp.Client : SharedHttp.DirectClient;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            code = (long)response.StatusCode;
            headers = Collect(response);
            var length = response.Content.Headers.ContentLength;
            request.SetContentLength(length);
            var charset = response.Content.Headers.ContentType?.CharSet;
            // The body of an error answer only explains the error: it is cut at the limit, not refused.
            var refuseLonger = code < 400;
            if (refuseLonger && length > limit)
                return new WebOutcome(WebRequestResult.DataProcessingError, TooLong(uri.ToString(), $"announced as {length} bytes", limit), code, [], headers, charset);
            byte[]? body;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token);
                body = await ReadAllAsync(request, stream, length, limit, cutAtLimit: !refuseLonger, token);
            }
            catch (InvalidDataException e) when (!token.IsCancellationRequested)
            {
                return new WebOutcome(WebRequestResult.DataProcessingError, $"Cannot decode the response body of {uri}: {e.Message}", code, [], headers, charset);
            }
            if (body == null)
                return new WebOutcome(WebRequestResult.DataProcessingError, TooLong(uri.ToString(), null, limit), code, [], headers, charset);
            if (code >= 400)
            {
                var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                return new WebOutcome(WebRequestResult.ProtocolError, status, code, body, headers, charset);
            }
            return new WebOutcome(WebRequestResult.Success, null, code, body, headers, charset);
        }
        catch (Exception e)
        {
            return new WebOutcome(WebRequestResult.ConnectionError, Describe(request, e, code != 0, token), code, [], headers, null);
        }
    }

    /// <summary>Reads a local file in full, up to <paramref name="limit"/> bytes. A cache-busting query on a plain path is ignored when the literal name does not exist.</summary>
    public static async Task<WebOutcome> FileAsync(WebRequest request, string path, long limit, CancellationToken token)
    {
        var actual = path;
        if (!File.Exists(actual) && actual.IndexOf('?') is var q and > 0 && File.Exists(actual[..q])) actual = actual[..q];
        if (Directory.Exists(actual)) return WebOutcome.Failed($"Cannot read {actual}: it is a folder");
        try
        {
            await using var stream = new FileStream(actual, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, WebRequest.Chunk, useAsync: true);
            var length = stream.Length;
            request.SetContentLength(length);
            var body = length > limit ? null : await ReadAllAsync(request, stream, length, limit, cutAtLimit: false, token);
            if (body == null)
                return new WebOutcome(WebRequestResult.DataProcessingError, TooLong(actual, $"{length} bytes", limit), 0, [], WebOutcome.NoHeaders, null);
            return new WebOutcome(WebRequestResult.Success, null, 0, body, WebOutcome.NoHeaders, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return WebOutcome.Failed($"File not found: {actual}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && !token.IsCancellationRequested)
        {
            return WebOutcome.Failed($"Cannot read file {actual}: {e.Message}");
        }
        catch (Exception e) when (token.IsCancellationRequested)
        {
            return WebOutcome.Failed(Describe(request, e, false, token));
        }
    }

    // The body, or null when it runs past the limit (or, with cutAtLimit, its first `limit` bytes).
    private static async Task<byte[]?> ReadAllAsync(WebRequest request, Stream stream, long? length, long limit, bool cutAtLimit, CancellationToken token)
    {
        // Trust an announced length only as a first capacity, never as a limit.
        using var buffer = new MemoryStream(length is > 0 and < 16 * 1024 * 1024 && length <= limit ? (int)length.Value : 0);
        var chunk = new byte[WebRequest.Chunk];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            request.CountBytes(read);
            var room = limit - buffer.Length;
            if (read > room)
            {
                // Nothing past the limit is kept or read: the caller drops the connection.
                if (!cutAtLimit) return null;
                buffer.Write(chunk, 0, (int)room);
                break;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // The text names the location and the limit, so the log says what was refused and why.
    private static string TooLong(string location, string? size, long limit) =>
        size == null
            ? $"The body of {location} is longer than the limit of {limit} bytes"
            : $"The body of {location} is {size}, more than the limit of {limit} bytes";

    private static string Describe(WebRequest request, Exception e, bool answered, CancellationToken token)
    {
        if (token.IsCancellationRequested || e is OperationCanceledException)
            return request.AbortRequested ? "Request aborted" : "Request timeout";
        var kind = e switch
        {
            HttpRequestException h => h.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        return kind switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError when !answered => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            _ => answered || kind == HttpRequestError.ResponseEnded ? "Failed to receive data" : "Cannot connect to destination host",
        };
    }

    private static IReadOnlyDictionary<string, string> Collect(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) result[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) result[name] = string.Join(", ", values);
        return result;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);
}
