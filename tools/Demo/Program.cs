// The demo launcher behind `bash scripts/run.sh --demo`: reads the shell's own command line (the
// same flags, the same meanings), brings up what the demo needs, and runs the shell's entry in this
// process pointed at it, so the window and the log are one process. The steps, in order:
//   1. the CDN content (packing it when stale joins here, before the server serves it);
//   2. the studio server on a free loopback port;
//   3. the shell, its settings pointed at the server, as Android unless --platform is given.
using Demo;
using Engine.Platform;
using Shell.Startup;

var read = ShellCommandLine.Parse(args, Console.Out, Console.Error);
if (read.Options is not { } options) return read.ExitCode;

// Step 1, the CDN content, comes here once the launcher packs it.
DemoServer server;
try { server = await DemoServer.StartAsync(); }
catch (Exception e) when (e is IOException or Studio.Configuration.StudioConfigException)
{
    Console.Error.WriteLine($"demo: the studio server cannot start: {e.Message}");
    return 1;
}
await using (server)
{
    EngineLog.Info($"demo: studio server at {server.BaseUrl}");
    return Shell.Program.Run(server.PointShellAt(options));
}
