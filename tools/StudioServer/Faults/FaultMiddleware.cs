// Applies the fault set for a request's path. Status (with a Retry-After if set), refusal, a redirect, a hang and
// an oversized or endless body replace the real reply; stalls, truncation, corruption and drips let
// the real endpoint answer into a buffer and then send that answer wrongly, so the client sees the
// genuine headers and length. An oversized body is made chunk by chunk as it is sent, so the server
// never holds it, and stops when the client goes away; so do a hang and a drip.
using Microsoft.AspNetCore.Http;

namespace Studio.Faults;

/// <summary>Middleware that injects the faults of a <see cref="FaultTable"/>.</summary>
public sealed class FaultMiddleware(RequestDelegate next, FaultTable faults, CancellationToken serverStopping)
{
    // Lets the bytes already flushed reach the client before the connection drops.
    private static readonly TimeSpan DrainDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>Handles one request.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        var fault = faults.Take(context.Request.Path.Value ?? "/");
        if (fault == null)
        {
            await next(context);
            return;
        }

        switch (fault.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = fault.StatusCode;
                if (fault.RetryAfterSeconds is { } wait) context.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"injected status {fault.StatusCode}");
                return;
            case FaultKind.Refuse:
                context.Abort();
                return;
            case FaultKind.Redirect:
                context.Response.StatusCode = StatusCodes.Status302Found;
                context.Response.Headers.Location = fault.Location;
                return;
            case FaultKind.Oversize:
                await SendFillerAsync(context, fault);
                return;
            case FaultKind.Hang:
                await SilenceAsync(context);
                context.Abort();
                return;
        }

        var body = await RenderAsync(context);
        var response = context.Response;
        response.ContentLength = body.Length;
        var sent = (int)Math.Min(fault.Offset, body.Length);
        switch (fault.Kind)
        {
            case FaultKind.Corrupt:
                var end = Math.Min(fault.Offset + fault.Count, body.Length);
                for (var i = fault.Offset; i < end; i++) body[i] ^= 0xFF;
                await response.Body.WriteAsync(body);
                break;
            case FaultKind.Truncate:
                await SendStartAsync(response, body, sent);
                await Task.Delay(DrainDelay);
                context.Abort();
                break;
            case FaultKind.Stall:
                await SendStartAsync(response, body, sent);
                await SilenceAsync(context);
                context.Abort();
                break;
            case FaultKind.Drip:
                await DripAsync(context, body, fault.BytesPerSecond);
                break;
        }
    }

    // Until the client goes away or the server stops.
    private async Task SilenceAsync(HttpContext context)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, serverStopping);
        try { await Task.Delay(Timeout.Infinite, silence.Token); }
        catch (OperationCanceledException) { }
    }

    // The body a tenth of a second's share at a time.
    private async Task DripAsync(HttpContext context, byte[] body, int bytesPerSecond)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, serverStopping);
        var share = Math.Max(1, bytesPerSecond / 10);
        try
        {
            await context.Response.StartAsync(stop.Token);
            for (var at = 0; at < body.Length; at += share)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(share, body.Length - at)), stop.Token);
                await context.Response.Body.FlushAsync(stop.Token);
                await Task.Delay(TimeSpan.FromSeconds((double)share / bytesPerSecond), stop.Token);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            context.Abort();
        }
    }

    private async Task<byte[]> RenderAsync(HttpContext context)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try { await next(context); }
        finally { context.Response.Body = original; }
        return buffer.ToArray();
    }

    private static async Task SendFillerAsync(HttpContext context, Fault fault)
    {
        var response = context.Response;
        response.ContentType = "text/plain; charset=utf-8";
        if (fault.AnnounceLength) response.ContentLength = fault.Length;
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        try
        {
            for (var left = fault.Length; left > 0; left -= chunk.Length)
                await response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), context.RequestAborted);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client stopped reading; that is what the fault is for.
        }
    }

    private static async Task SendStartAsync(HttpResponse response, byte[] body, int count)
    {
        await response.StartAsync();
        if (count > 0) await response.Body.WriteAsync(body.AsMemory(0, count));
        await response.Body.FlushAsync();
    }
}
