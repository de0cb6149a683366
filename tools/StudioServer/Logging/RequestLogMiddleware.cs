// Records each request on arrival: the raw request target as the client sent it (so a "$" or an
// unencoded value shows exactly) and the start of its body. Only the first MaxLoggedBody bytes are
// read here, into a small pooled buffer; the request is buffered (in memory up to a small threshold,
// then in a temporary file) and rewound, so the endpoint still reads the whole body.
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Studio.Logging;

/// <summary>Middleware that appends every request to a <see cref="RequestLog"/>.</summary>
public sealed class RequestLogMiddleware(RequestDelegate next, RequestLog log, TimeProvider time)
{
    /// <summary>How many bytes of a body the log keeps; longer bodies are logged cut off (the endpoint still receives them whole).</summary>
    public const int MaxLoggedBody = 4096;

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
        var cut = false;
        if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            request.EnableBuffering();
            // One byte more than is kept tells whether the body goes on.
            var buffer = ArrayPool<byte>.Shared.Rent(MaxLoggedBody + 1);
            try
            {
                var read = 0;
                int n;
                while (read <= MaxLoggedBody
                       && (n = await request.Body.ReadAsync(buffer.AsMemory(read, MaxLoggedBody + 1 - read), context.RequestAborted)) > 0)
                    read += n;
                cut = read > MaxLoggedBody;
                body = Encoding.UTF8.GetString(buffer, 0, Math.Min(read, MaxLoggedBody));
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            request.Body.Position = 0;
        }

        log.Add(new RequestRecord(request.Method, target, path, query, body, request.ContentType ?? "", arrived, cut) { Range = request.Headers.Range.ToString(), UserAgent = request.Headers.UserAgent.ToString() });
        await next(context);
    }
}
