// Who may use the control endpoint: only a loopback peer that addressed the server by a loopback host
// name (which keeps a web page whose name resolves to 127.0.0.1 out), and changes only as JSON (which
// a page cannot send cross-site without the server's consent).
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Studio.Control;

/// <summary>Middleware that refuses control requests from anywhere but this machine's own tools.</summary>
public sealed class ControlAccess(RequestDelegate next)
{
    /// <summary>Handles one control request.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        var refusal = Refusal(context);
        if (refusal != null)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(refusal);
            return;
        }
        await next(context);
    }

    /// <summary>Why a control request is refused, or null when it is allowed.</summary>
    public static string? Refusal(HttpContext context)
    {
        var peer = context.Connection.RemoteIpAddress;
        if (peer == null || !IPAddress.IsLoopback(peer)) return "control requests are accepted from loopback only";
        if (!IsLoopbackHost(context.Request.Host.Host)) return "control requests must address the server by a loopback name";
        var changes = !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method);
        if (changes && !HttpMethods.IsDelete(context.Request.Method) && context.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true)
            return "control changes must be sent as application/json";
        return null;
    }

    private static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
