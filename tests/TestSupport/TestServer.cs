// The loopback HTTP server of the tests, on 127.0.0.1 with a port chosen by the system. It answers what
// the web-request and request tests need: plain, byte-order-marked and Latin-1 text, bytes, a form
// echo, status codes, silence, bodies held half-way or chunk by chunk until the test releases them,
// broken compression, a cut-off body and bodies of any size. It logs every request and records, per
// connection, whether the client opened with a TLS handshake or with plain HTTP (an https request to
// this plain server is seen and then fails its handshake). Nothing here waits on the wall clock
// except the short pause that lets a cut-off body's first bytes out before the connection drops.
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace TestSupport;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, string Query);

/// <summary>A real HTTP server on loopback for tests; one instance serves a test class.</summary>
public sealed class TestServer : IAsyncLifetime
{
    /// <summary>The body of "/text".</summary>
    public const string TextBody = "héllo wörld";

    /// <summary>The body of "/status/{code}".</summary>
    public const string StatusBody = "not here";

    private WebApplication? app;
    private readonly ConcurrentQueue<SeenRequest> requests = new();
    private readonly ConcurrentQueue<string> openings = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    private readonly ConcurrentDictionary<string, Channel<string>> trickles = new();

    /// <summary>Requests currently inside "/hold", and the most seen at once.</summary>
    public int Holding;
    public int MostHeldAtOnce;

    /// <summary>Completing it lets every request held in "/hold" answer.</summary>
    public TaskCompletionSource ReleaseHolds { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The absolute URL of <paramref name="pathAndQuery"/>.</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<SeenRequest> Requests => requests.ToArray();

    /// <summary>The requests on <paramref name="path"/> so far.</summary>
    public IReadOnlyList<SeenRequest> RequestsTo(string path) => requests.Where(r => r.Path == path).ToArray();

    /// <summary>"tls" or "plain" for each connection, in arrival order.</summary>
    public IReadOnlyList<string> Openings => openings.ToArray();

    /// <summary>The gate that "/gated/{name}" and "/wait/{name}" wait for.</summary>
    public TaskCompletionSource Gate(string name) =>
        gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>The chunks of "/trickle/{name}": each text written is sent at once; completing the writer ends the body.</summary>
    public ChannelWriter<string> Trickle(string name) => TrickleChannel(name).Writer;

    private Channel<string> TrickleChannel(string name) => trickles.GetOrAdd(name, _ => Channel.CreateUnbounded<string>());

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => async connection =>
        {
            // Peek at the first byte without taking it: a TLS record of type handshake starts with 0x16.
            var input = connection.Transport.Input;
            var first = await input.ReadAsync(connection.ConnectionClosed);
            if (!first.Buffer.IsEmpty) openings.Enqueue(first.Buffer.FirstSpan[0] == 0x16 ? "tls" : "plain");
            input.AdvanceTo(first.Buffer.Start);
            await next(connection);
        })));
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            requests.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value?.TrimStart('?') ?? ""));
            await next(context);
        });
        Map(app);

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = "http://127.0.0.1:" + Port;

        // One exchange before the tests, so the first test does not pay for the server's start-up.
        using var warm = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        await warm.GetStringAsync(Url("/text"));
        requests.Clear();
        openings.Clear();
    }

    private void Map(WebApplication web)
    {
        web.MapGet("/text", () => Results.Text(TextBody, "text/plain; charset=utf-8"));
        web.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("abc")], "text/plain"));
        web.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"));
        web.MapGet("/bytes", () => Results.Bytes(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), "application/octet-stream"));
        web.MapPost("/echo-form", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var fields = string.Join("&", form.OrderBy(f => f.Key).Select(f => $"{f.Key}={f.Value}"));
            return Results.Text($"{request.ContentType}|{fields}");
        });
        web.MapGet("/headers", (HttpRequest request) => Results.Text(request.Headers["X-Probe"].ToString()));
        web.MapGet("/status/{code:int}", (int code) => Results.Text(StatusBody, statusCode: code));
        web.MapGet("/never", async (HttpContext context) => await Silence(context));
        web.MapGet("/stall-after-headers", async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync("first part");
            await context.Response.Body.FlushAsync();
            await Silence(context);
        });
        // Half the body, wait for the test, the other half; with or without an announced length.
        web.MapGet("/gated/{name}", async (HttpContext context, string name, bool sized) =>
        {
            var half = new byte[1000];
            if (sized) context.Response.ContentLength = 2000;
            await context.Response.Body.WriteAsync(half);
            await context.Response.Body.FlushAsync();
            await Gate(name).Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(half);
        });
        // The whole answer once the test opens the gate.
        web.MapGet("/wait/{name}", async (HttpContext context, string name, string body) =>
        {
            await Gate(name).Task.WaitAsync(context.RequestAborted);
            return Results.Text(body);
        });
        // A body without a length, sent chunk by chunk as the test writes them.
        web.MapGet("/trickle/{name}", async (HttpContext context, string name) =>
        {
            context.Response.ContentType = "text/plain";
            await context.Response.StartAsync();
            await foreach (var chunk in TrickleChannel(name).Reader.ReadAllAsync(context.RequestAborted))
            {
                await context.Response.WriteAsync(chunk, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        // "bytes" filler bytes, with or without an announced length, written until the client stops reading.
        web.MapGet("/big", async (HttpContext context, long bytes, bool sized) =>
        {
            context.Response.ContentType = "text/plain";
            if (sized) context.Response.ContentLength = bytes;
            var chunk = Enumerable.Repeat((byte)'x', 64 * 1024).ToArray();
            for (long left = bytes; left > 0; left -= chunk.Length)
            {
                try { await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), context.RequestAborted); }
                catch (Exception) when (context.RequestAborted.IsCancellationRequested) { return; }
            }
        });
        web.MapGet("/bad-gzip", async (HttpContext context) =>
        {
            context.Response.Headers.ContentEncoding = "gzip";
            await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("this is not gzip at all, just text"));
        });
        web.MapGet("/cut-off", async (HttpContext context) =>
        {
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[50]);
            await context.Response.Body.FlushAsync();
            // Let the headers and the first bytes reach the client before the connection drops.
            await Task.Delay(200);
            context.Abort();
        });
        web.MapGet("/hold", async (HttpContext context) =>
        {
            var now = Interlocked.Increment(ref Holding);
            int seen;
            while (now > (seen = Volatile.Read(ref MostHeldAtOnce)) && Interlocked.CompareExchange(ref MostHeldAtOnce, now, seen) != seen) { }
            try { await ReleaseHolds.Task.WaitAsync(context.RequestAborted); }
            finally { Interlocked.Decrement(ref Holding); }
            await context.Response.WriteAsync("released");
        });
    }

    // Holds the request until the client gives up or the server stops.
    private static async Task Silence(HttpContext context)
    {
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Forgets the requests and connections seen so far.</summary>
    public void ClearLog()
    {
        requests.Clear();
        openings.Clear();
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }
}
