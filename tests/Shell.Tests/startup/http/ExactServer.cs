// A loopback HTTP server for the cases the studio server does not cover: a body trickled out in small
// chunks without a length, a delayed answer, and a plain answer, each counting its requests.
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Shell.Tests.Startup;

public sealed class ExactServer : IAsyncLifetime
{
    private WebApplication? app;
    private int trickles;

    public string BaseUrl { get; private set; } = "";
    public int Trickles => Volatile.Read(ref trickles);

    /// <summary>Chunks and the real gap between them of "/trickle".</summary>
    public const int TrickleChunks = 60;
    public const int TrickleGapMs = 40;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.MapGet("/trickle", async (HttpContext context) =>
        {
            Interlocked.Increment(ref trickles);
            // No length: the client cannot know a fraction, only the bytes so far.
            for (var i = 0; i < TrickleChunks; i++)
            {
                await context.Response.WriteAsync("x", context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(TrickleGapMs, context.RequestAborted);
            }
        });
        app.MapGet("/delayed", async (HttpContext context, int ms, string body) =>
        {
            await Task.Delay(ms, context.RequestAborted);
            return Results.Text(body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = "http://127.0.0.1:" + new Uri(address).Port;
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }
}
