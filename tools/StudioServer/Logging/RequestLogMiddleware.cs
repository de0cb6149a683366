// Records each request on arrival: the raw request target as the client sent it (so a "$" or an
// unencoded value shows exactly) and its body, which is buffered so the endpoint can still read it.
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Studio.Logging;

/// <summary>Middleware that appends every request to a <see cref="RequestLog"/>.</summary>
public sealed class RequestLogMiddleware(RequestDelegate next, RequestLog log, TimeProvider time)
{
    // Bodies longer than this are logged cut off; the endpoint still receives them whole.
    private const int MaxLoggedBody = 1 << 20;

    /// <summary>Handles one request.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        var arrived = time.GetUtcNow();
        var request = context.Request;
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(target)) target = request.PathBase + request.Path + request.QueryString;
        var mark = target.IndexOf('?');
        var path = mark < 0 ? target : target[..mark];
        var query = mark < 0 ? "" : target[(mark + 1)..];

        var body = "";
        if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            request.EnableBuffering();
            var buffer = new byte[MaxLoggedBody];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(read), context.RequestAborted)) > 0) read += n;
            body = Encoding.UTF8.GetString(buffer, 0, read);
            request.Body.Position = 0;
        }

        log.Add(new RequestRecord(request.Method, target, path, query, body, request.ContentType ?? "", arrived) { Range = request.Headers.Range.ToString() });
        await next(context);
    }
}
