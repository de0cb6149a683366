// The demo launcher behind `bash scripts/run.sh --demo`: reads the shell's own command line (the
// same flags, the same meanings), brings up what the demo needs, and runs the shell's entry in this
// process pointed at it, so the window and the log are one process. The steps, in order:
//   1. the CDN content, released when the last release is not current for content/ (signed with the development key);
//   2. the studio server on a free loopback port;
//   3. the shell, its settings pointed at the server, as Android unless --platform is given.
// With --server URL the first two steps are skipped and the shell runs against that server; with
// --offline the server is not started. Every run has the development scenes beside the shell's own
// (--scene ui-gallery, --minigame, ...); without --demo the launcher is only that development entry:
// the shell as it ships plus those scenes, with no server and no release.
using Demo;
using DevScenes;
using Engine.Hosting;
using Engine.Platform;
using Shell.Startup.CommandLine;

var read = ShellCommandLine.Parse(args, Console.Out, Console.Error);
if (read.Options is not { } options) return read.ExitCode;

if (!options.Demo)
{
    if (options.CdnRate != null)
    {
        Console.Error.WriteLine("--cdn-rate slows the demo's CDN: it needs --demo");
        return ExitCodes.UsageError;
    }
    return RunShell(options);
}

// Against a studio server and CDN that run elsewhere (--server URL): nothing is released or started here.
if (options.Server != null)
{
    EngineLog.Info($"demo: running against the server at {options.Server}");
    return RunShell(DemoServer.PointShellElsewhere(options, DemoPackages.DevelopmentPublicKey(DemoPackages.FindRepository())));
}

DemoPackages packages;
try { packages = DemoPackages.ReleaseIfStale(DemoPackages.FindRepository(), line => EngineLog.Info(line)); }
catch (Exception e) when (e is IOException or Packer.PackException)
{
    Console.Error.WriteLine($"demo: the packages cannot be released: {e.Message}");
    return ExitCodes.Failure;
}
// Offline: the shell asks no server, so none is started; the release keeps the shipped files current.
if (options.Offline) return RunShell(DemoServer.PointShellElsewhere(options, packages.PublicKey));

DemoServer server;
try { server = await DemoServer.StartAsync(packages); }
catch (Exception e) when (e is IOException or Studio.Configuration.StudioConfigException)
{
    Console.Error.WriteLine($"demo: the studio server cannot start: {e.Message}");
    return ExitCodes.Failure;
}
await using (server)
{
    EngineLog.Info($"demo: studio server at {server.BaseUrl}");
    if (options.CdnRate is { } rate)
    {
        server.SlowCdn(rate);
        EngineLog.Info($"demo: the CDN sends each file at {rate} bytes a second");
    }
    return RunShell(server.PointShellAt(options));
}

// The shell's entry with the development scenes registered beside its own.
static int RunShell(ShellOptions options) =>
    Shell.Program.Run(DevelopmentScenes.Open(options), scenes => DevelopmentScenes.Register(scenes, options));
