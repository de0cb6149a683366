// The studio server of the demo, in the launcher's process on a free loopback port, configured by
// the demo files copied beside the launcher (content/server into server/). It also says how to point the
// shell at itself: settings overrides through the same layer a person would use.
using Formats.Settings;
using Shell.Foundation.Settings;
using Shell.Startup.CommandLine;
using Studio;
using Studio.Configuration;

namespace Demo;

/// <summary>The in-process studio server of the demo.</summary>
public sealed class DemoServer : IAsyncDisposable
{
    private readonly StudioServer server;

    private DemoServer(StudioServer server, string baseUrl)
    {
        this.server = server;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's base URL, e.g. http://127.0.0.1:40123.</summary>
    public string BaseUrl { get; }

    /// <summary>The demo configuration beside the launcher.</summary>
    public static string ConfigPath => Path.Combine(AppContext.BaseDirectory, "server", "demo.json");

    /// <summary>The packed packages the server serves as its CDN, or null when it serves none.</summary>
    public DemoPackages? Packages { get; private init; }

    /// <summary>Starts the server with the demo configuration, serving <paramref name="packages"/> as its CDN and their release's reply; a missing or bad configuration throws naming the file.</summary>
    public static async Task<DemoServer> StartAsync(DemoPackages? packages = null)
    {
        var config = ConfigPath;
        if (!File.Exists(config)) throw new FileNotFoundException($"the demo server configuration {config} is missing", config);
        var server = new StudioServer();
        var url = await server.StartAsync(new StudioServerOptions { Port = 0, Config = StudioConfigReader.Load(config), CdnRoot = packages?.CdnRoot, VersionReplyFile = packages?.ReplyFile });
        return new DemoServer(server, url) { Packages = packages };
    }

    /// <summary>The settings overrides that send every endpoint of the shell to a studio server at <paramref name="baseUrl"/>.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Endpoints(string baseUrl) => ServerEndpoints.Of(baseUrl);

    /// <summary>The endpoints, and the key the shell checks this server's manifests with.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings() =>
        Packages == null ? Endpoints(BaseUrl) : [.. Endpoints(BaseUrl), new("manifest_public_key", Packages.PublicKey)];

    /// <summary>
    /// The shell's options pointed at this server: its endpoints come first, so a --setting given on the command
    /// line still wins, and the shell runs as Android (the whole start-up chain) unless --platform was given or it is
    /// an editor run (which runs as the editor, simulating the art and raw packages from content/).
    /// </summary>
    public ShellOptions PointShellAt(ShellOptions options) => options with
    {
        Demo = false,
        CdnRate = null,
        Settings = [.. Settings(), .. options.Settings],
        Platform = options.Platform ?? (options.EditorContent != null ? null : Engine.Platform.RuntimePlatform.Android),
    };

    /// <summary>The faults the server applies (tests use them to see the shell meet a bad CDN).</summary>
    public Studio.Faults.FaultTable Faults => server.Faults;

    /// <summary>Makes both CDN roots send every file at <paramref name="bytesPerSecond"/> (to watch downloads on loopback).</summary>
    public void SlowCdn(int bytesPerSecond)
    {
        Faults.Set("/cdn/*", Studio.Faults.Fault.Drip(bytesPerSecond));
        Faults.Set("/cdn2/*", Studio.Faults.Fault.Drip(bytesPerSecond));
    }

    /// <summary>
    /// The shell's options for a run without this launcher's server (--server URL, --offline): as Android unless
    /// --platform was given, checking manifests with <paramref name="publicKey"/> (the development key) unless a
    /// --setting names one.
    /// </summary>
    public static ShellOptions PointShellElsewhere(ShellOptions options, string? publicKey) => options with
    {
        Demo = false,
        CdnRate = null,
        Settings = publicKey == null ? options.Settings : [new(ShellSecrets.ManifestPublicKeyName, publicKey), .. options.Settings],
        Platform = options.Platform ?? Engine.Platform.RuntimePlatform.Android,
    };

    public async ValueTask DisposeAsync() => await server.DisposeAsync();
}
