// A real HTTP server on 127.0.0.1 (system-chosen port) for the file-read tests: "/text" answers a
// body, "/missing" a 404 with a body, "/slow" stalls past any short time limit.
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Shell.Tests.Startup;

/// <summary>
/// xUnit awaits InitializeAsync before the tests that use the server and DisposeAsync after them;
/// until the first has finished, BaseUrl is empty.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? app;

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.MapGet("/text", () => Results.Text("served body"));
        app.MapGet("/missing", () => Results.Text("no such file", statusCode: 404));
        app.MapGet("/slow", async (HttpContext context) =>
        {
            // A client that gives up aborts the request, which cancels the delay, so a timed-out
            // read does not hold the handler for the full 30 seconds.
            try { await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted); }
            catch (TaskCanceledException) { }
            return Results.Text("late");
        });
        await app.StartAsync();
        // Port 0 is replaced by a real port only once the server has started, so the address is
        // read after StartAsync. Without its trailing slash it can be joined with "/text".
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("[::]", "127.0.0.1").TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // app is still null if building the server failed.
        if (app != null) await app.DisposeAsync();
    }
}
