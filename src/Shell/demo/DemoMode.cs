// The development demo (--demo): the studio server runs in this process on a free loopback port,
// the shell's settings are pointed at it through the override layer, and the shell runs as
// Android so the whole start-up chain (SDK, version check, language package) talks to it.
using Engine.Platform;
using Shell.Startup;
using Studio;
using Studio.Configuration;

namespace Shell.Demo;

/// <summary>Starts the in-process studio server and points the shell at it.</summary>
public sealed class DemoMode : IAsyncDisposable
{
    public const string Flag = "--demo";

    private readonly StudioServer server = new();

    /// <summary>The server's base URL once started.</summary>
    public string? BaseUrl { get; private set; }

    public StudioServer Server => server;

    /// <summary>Starts the server with the demo configuration shipped beside the executable.</summary>
    public static DemoMode Start(bool platformGiven)
    {
        var demo = new DemoMode();
        var config = Path.Combine(AppContext.BaseDirectory, "Demo", "demo.json");
        if (!File.Exists(config)) throw new FileNotFoundException($"the demo server configuration {config} is missing");
        demo.BaseUrl = demo.server.StartAsync(new StudioServerOptions { Port = 0, Config = StudioConfigReader.Load(config) })
            .GetAwaiter().GetResult();
        PointShellAt(demo.BaseUrl);
        if (!platformGiven) Application.Platform = RuntimePlatform.Android;
        EngineLog.Info($"demo: studio server at {demo.BaseUrl}");
        return demo;
    }

    /// <summary>Overrides every endpoint of the packaged settings with the server's addresses.</summary>
    public static void PointShellAt(string baseUrl)
    {
        ShellSettings.AddOverride("check_apk_path", baseUrl);
        ShellSettings.AddOverride("url_of_language", baseUrl + "/reg/lang");
        ShellSettings.AddOverride("download_apk_path", baseUrl + "/apk");
        ShellSettings.AddOverride("cdn_path_pkg1", baseUrl + "/cdn");
        ShellSettings.AddOverride("cdn_path_pkg2", baseUrl + "/cdn");
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();
}
