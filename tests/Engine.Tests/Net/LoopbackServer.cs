// A real HTTP server on 127.0.0.1 (port chosen by the system) with the answers the web-request tests
// need: plain and byte-order-marked text, a form echo, status codes, stalls, gated chunked and sized
// bodies, broken compression and a cut-off body. One instance serves the whole test class.
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? app;

    /// <summary>Gates that hold a body half-way until the test releases them, by name.</summary>
    public ConcurrentDictionary<string, TaskCompletionSource> Gates { get; } = new();

    /// <summary>Requests currently inside the /hold endpoint, and the most seen at once.</summary>
    public int Holding;
    public int MostHeldAtOnce;
    public TaskCompletionSource ReleaseHolds { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    public TaskCompletionSource Gate(string name) =>
        Gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();

        app.MapGet("/text", () => Results.Text("héllo wörld", "text/plain; charset=utf-8"));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("abc")], "text/plain"));
        app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"));
        app.MapGet("/bytes", () => Results.Bytes(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), "application/octet-stream"));
        app.MapPost("/echo-form", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var fields = string.Join("&", form.OrderBy(f => f.Key).Select(f => $"{f.Key}={f.Value}"));
            return Results.Text($"{request.ContentType}|{fields}");
        });
        app.MapGet("/headers", (HttpRequest request) => Results.Text(request.Headers["X-Probe"].ToString()));
        app.MapGet("/status/{code:int}", (int code) => Results.Text("not here", statusCode: code));
        app.MapGet("/never", async (HttpContext context) => await Task.Delay(Timeout.Infinite, context.RequestAborted));
        app.MapGet("/stall-after-headers", async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync("first part");
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        // Half the body, wait for the test, the other half; with or without an announced length.
        app.MapGet("/gated/{name}", async (HttpContext context, string name, bool sized) =>
        {
            var half = new byte[1000];
            if (sized) context.Response.ContentLength = 2000;
            await context.Response.Body.WriteAsync(half);
            await context.Response.Body.FlushAsync();
            await Gate(name).Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(half);
        });
        app.MapGet("/bad-gzip", async (HttpContext context) =>
        {
            context.Response.Headers.ContentEncoding = "gzip";
            await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("this is not gzip at all, just text"));
        });
        app.MapGet("/cut-off", async (HttpContext context) =>
        {
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[50]);
            await context.Response.Body.FlushAsync();
            // Let the headers and the first bytes reach the client before the connection drops.
            await Task.Delay(200);
            context.Abort();
        });
        app.MapGet("/hold", async (HttpContext context) =>
        {
            var now = Interlocked.Increment(ref Holding);
            int seen;
            while (now > (seen = Volatile.Read(ref MostHeldAtOnce)) && Interlocked.CompareExchange(ref MostHeldAtOnce, now, seen) != seen) { }
            try { await ReleaseHolds.Task.WaitAsync(context.RequestAborted); }
            finally { Interlocked.Decrement(ref Holding); }
            await context.Response.WriteAsync("released");
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }
}
