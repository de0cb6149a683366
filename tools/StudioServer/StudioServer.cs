// The studio's development server: the version check, the language packages, a signed endpoint,
// the packages' CDN under a main and a fallback root, optional static files, fault injection per path and a bounded log of the latest requests. It listens on
// 127.0.0.1 only and runs in-process (tests, the demo) or as its own program (Program.cs).
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Studio.Cdn;
using Studio.Control;
using Studio.Faults;
using Studio.Language;
using Studio.Logging;
using Studio.Notice;
using Studio.VersionCheck;

namespace Studio;

/// <summary>One running (or stopped) studio server.</summary>
public sealed class StudioServer : IAsyncDisposable
{
    private WebApplication? app;
    private volatile VersionReply versionReply = VersionReply.Ok;

    /// <summary>Faults applied per path; set and clear them at any time.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>The last requests that reached the server (control requests excepted), bodies cut to their start.</summary>
    public RequestLog RequestLog { get; } = new();

    /// <summary>The language packages served; filled from the configuration at start, changeable after.</summary>
    public LanguagePackages Languages { get; } = new();

    /// <summary>The current version-check reply; starts as the configured one.</summary>
    public VersionReply VersionReply
    {
        get => versionReply;
        set => versionReply = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bound base URL ("http://127.0.0.1:port"), or "" before start.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The absolute URL of <paramref name="pathAndQuery"/> on this server.</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>Starts listening on 127.0.0.1 and returns the bound base URL; a stopped server may start again (faults and log are kept).</summary>
    public async Task<string> StartAsync(StudioServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (app != null) throw new InvalidOperationException("the studio server is already started");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is not a TCP port");

        var config = options.Config;
        versionReply = config.VersionReply;
        foreach (var file in config.LanguagePackages) Languages.Put(file.Language, file.Version, file.Content);
        foreach (var (language, version) in config.CurrentLanguageVersions) Languages.SetCurrent(language, version);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var web = builder.Build();
        var stopping = web.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;

        bool IsControl(HttpContext c) => options.DevelopmentControl && c.Request.Path.StartsWithSegments(ControlEndpoint.Prefix);
        web.UseWhen(IsControl, control => control.UseMiddleware<ControlAccess>());
        web.UseWhen(c => !IsControl(c), served =>
        {
            served.UseMiddleware<RequestLogMiddleware>(RequestLog, options.Time);
            served.UseMiddleware<FaultMiddleware>(Faults, stopping);
        });
        if (options.CdnRoot != null) CdnRoots.Use(web, options.CdnRoot, options.CdnPaths);
        if (options.StaticRoot != null) StaticRoot.Use(web, options.StaticRoot);
        web.UseRouting();

        VersionCheckEndpoint.Map(web, () => versionReply, options.VersionReplyFile, () => BaseUrl);
        LanguageEndpoint.Map(web, config.LanguagePath, Languages);
        NoticeEndpoint.Map(web, config, options.Time);
        if (options.DevelopmentControl) ControlEndpoint.Map(web, this);

        try { await web.StartAsync(); }
        catch
        {
            await web.DisposeAsync();
            throw;
        }
        app = web;
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = "http://127.0.0.1:" + new Uri(address).Port;
        return BaseUrl;
    }

    /// <summary>Stops listening; requests held by a stall are released. Later connections are refused.</summary>
    public async Task StopAsync()
    {
        var web = app;
        if (web == null) return;
        app = null;
        await web.StopAsync();
        await web.DisposeAsync();
    }

    /// <summary>Stops the server if it runs.</summary>
    public async ValueTask DisposeAsync() => await StopAsync();
}
