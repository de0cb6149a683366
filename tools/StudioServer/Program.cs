// Runs the studio server as its own process:
//   StudioServer --config content/server/demo.json [--port 0] [--dev] [--static-root out] [--cdn-root out/cdn]
//                [--reply-file out/cdn/version_reply.txt]
// The first line on standard output is the bound base URL; then one line per request. Ends on
// Ctrl+C or SIGTERM.
using System.Runtime.InteropServices;
using Studio;
using Studio.Configuration;

string? configPath = null;
string? staticRoot = null;
string? cdnRoot = null;
string? replyFile = null;
var port = 0;
var dev = false;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--config": configPath = Value(); break;
            case "--static-root": staticRoot = Value(); break;
            case "--cdn-root": cdnRoot = Value(); break;
            case "--reply-file": replyFile = Value(); break;
            case "--port":
                var text = Value();
                if (!int.TryParse(text, out port) || port is < 0 or > 65535) throw new ArgumentException($"--port '{text}' is not a port number (0 picks a free one)");
                break;
            case "--dev": dev = true; break;
            default: throw new ArgumentException($"unknown argument '{args[i]}'");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine($"StudioServer: {e.Message}");
        Console.Error.WriteLine("usage: StudioServer --config <file.json> [--port <n>] [--dev] [--static-root <folder>] [--cdn-root <folder>] [--reply-file <file>]");
        return 2;
    }
}
if (configPath == null)
{
    Console.Error.WriteLine("StudioServer: --config <file.json> is required");
    return 2;
}

StudioConfig config;
try { config = StudioConfigReader.Load(configPath); }
catch (StudioConfigException e)
{
    Console.Error.WriteLine($"StudioServer: {e.Message}");
    return 1;
}

await using var server = new StudioServer();
server.RequestLog.Added += r => Console.WriteLine($"{r.Time:O} {r.Method} {r.Target}{(r.Range.Length > 0 ? " " + r.Range : "")}");
string url;
try { url = await server.StartAsync(new StudioServerOptions { Port = port, Config = config, DevelopmentControl = dev, StaticRoot = staticRoot, CdnRoot = cdnRoot, VersionReplyFile = replyFile == null ? null : Path.GetFullPath(replyFile) }); }
catch (Exception e) when (e is IOException or DirectoryNotFoundException)
{
    Console.Error.WriteLine($"StudioServer: cannot start: {e.Message}");
    return 1;
}
Console.WriteLine(url);
if (dev) Console.Error.WriteLine($"StudioServer: development control at {url}/_studio/");

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
// Cancel suppresses the default termination, which would end the process before StopAsync runs.
// TrySetResult lets a repeated signal pass without an exception.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
// Clears the server's running state, so the disposal at scope end finds nothing left to stop.
await server.StopAsync();
return 0;
