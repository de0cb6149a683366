// The worker side of a web request: the HTTP exchange over the shared client and the local file read,
// each turned into a WebOutcome with the error texts callers show and log. Runs off the main thread and
// touches the request only through its thread-safe counters.
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>Runs the transfer of one web request on a worker thread.</summary>
internal static class WebTransfer
{
    /// <summary>Sends the HTTP request and reads the whole body.</summary>
    public static async Task<WebOutcome> HttpAsync(WebRequest request, Uri uri, CancellationToken token)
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
            using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            code = (long)response.StatusCode;
            headers = Collect(response);
            var length = response.Content.Headers.ContentLength;
            request.SetContentLength(length);
            var charset = response.Content.Headers.ContentType?.CharSet;
            byte[] body;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token);
                body = await ReadAllAsync(request, stream, length, token);
            }
            catch (InvalidDataException e) when (!token.IsCancellationRequested)
            {
                return new WebOutcome(WebRequestResult.DataProcessingError, $"Cannot decode the response body of {uri}: {e.Message}", code, [], headers, charset);
            }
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

    /// <summary>Reads a local file in full. A cache-busting query on a plain path is ignored when the literal name does not exist.</summary>
    public static async Task<WebOutcome> FileAsync(WebRequest request, string path, CancellationToken token)
    {
        var actual = path;
        if (!File.Exists(actual) && actual.IndexOf('?') is var q and > 0 && File.Exists(actual[..q])) actual = actual[..q];
        if (Directory.Exists(actual)) return WebOutcome.Failed($"Cannot read {actual}: it is a folder");
        try
        {
            await using var stream = new FileStream(actual, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, WebRequest.Chunk, useAsync: true);
            var length = stream.Length;
            request.SetContentLength(length);
            var body = await ReadAllAsync(request, stream, length, token);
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

    private static async Task<byte[]> ReadAllAsync(WebRequest request, Stream stream, long? length, CancellationToken token)
    {
        // Trust an announced length only as a first capacity, never as a limit.
        using var buffer = new MemoryStream(length is > 0 and < 16 * 1024 * 1024 ? (int)length.Value : 0);
        var chunk = new byte[WebRequest.Chunk];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            buffer.Write(chunk, 0, read);
            request.CountBytes(read);
        }
        return buffer.ToArray();
    }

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
