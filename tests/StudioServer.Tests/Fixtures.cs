// Shared helpers: a started server per test, the repository's folders, and a stepped clock.
using Studio.Configuration;

namespace Studio.Tests;

internal static class Fixtures
{
    /// <summary>A fresh server on a free loopback port.</summary>
    public static async Task<StudioServer> StartAsync(StudioConfig? config = null, bool dev = false, string? staticRoot = null, TimeProvider? time = null)
    {
        var server = new StudioServer();
        await server.StartAsync(new StudioServerOptions
        {
            Config = config ?? new StudioConfig(),
            DevelopmentControl = dev,
            StaticRoot = staticRoot,
            Time = time ?? TimeProvider.System,
        });
        return server;
    }

    /// <summary>A client that never waits long, so a broken server fails a test instead of hanging it.</summary>
    public static HttpClient Client() => new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The repository root (the folder holding Game.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
            throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The demo configuration shipped with the content.</summary>
    public static string DemoConfigPath => Path.Combine(RepositoryRoot, "content", "server", "demo.json");

    /// <summary>A new empty temporary folder.</summary>
    public static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "studio-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}

/// <summary>A clock that stays where the test puts it.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
