// The server as its own process: it prints its loopback URL first, serves the demo configuration,
// maps the control endpoint only with --dev, and rejects bad arguments and configurations plainly.
using System.Diagnostics;
using System.Net;

namespace Studio.Tests;

/// <summary>
/// Runs the server as a child process and judges it from outside, by its output, its HTTP answers
/// and its exit code. A good launch prints its URL first, and the test must read that line before
/// it can send anything, because port 0 leaves the real port unknown until then. Request log lines
/// follow on the same stream, so the order of reads matters. Launches that should fail are judged
/// by standard error and the exit code instead.
/// </summary>
public sealed class ProgramTests
{
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "StudioServer.dll");

    /// <summary>
    /// Each argument goes into ArgumentList on its own, so a path with spaces arrives whole. Shell
    /// execution is off because redirected streams require that.
    /// </summary>
    private static Process Launch(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Races the first output line against a 30-second delay, which ends in a TimeoutException. A
    /// null line means standard output closed before printing anything, so that error carries the
    /// text of standard error.
    /// </summary>
    private static async Task<string> FirstLineAsync(Process process)
    {
        var line = process.StandardOutput.ReadLineAsync();
        if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(30))) != line)
            throw new TimeoutException("the server printed no URL: " + await process.StandardError.ReadToEndAsync());
        return await line ?? throw new InvalidOperationException("the server ended: " + await process.StandardError.ReadToEndAsync());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_program_prints_its_url_and_serves_the_demo(bool dev)
    {
        var folder = Fixtures.TempFolder();
        var replyFile = Path.Combine(folder, "version_reply.txt");
        File.WriteAllText(replyFile, "pkgCdn1::{base}/cdn####resVer::1");
        string[] common = ["--port", "0", "--config", Fixtures.DemoConfigPath, "--reply-file", replyFile];
        using var process = Launch(dev ? [.. common, "--dev"] : common);
        try
        {
            var url = await FirstLineAsync(process);
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
            using var client = Fixtures.Client();

            var reply = await client.GetStringAsync(url + "/activate.php?gameName=kmtz");
            var package = await client.GetAsync(url + "/reg/lang/ChineseSimplified.lua");
            var control = await client.GetAsync(url + "/_studio/log");

            // The reply file held {base}/cdn, and the answer must carry the printed URL in place
            // of {base}.
            Assert.Contains($"pkgCdn1::{url}/cdn####", reply);
            Assert.Equal(HttpStatusCode.OK, package.StatusCode);
            Assert.Equal(dev ? HttpStatusCode.OK : HttpStatusCode.NotFound, control.StatusCode);
            // One line per request follows the URL.
            Assert.EndsWith(" GET /activate.php?gameName=kmtz", await process.StandardOutput.ReadLineAsync());

            // SIGTERM stops it cleanly.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString()])) await term.WaitForExitAsync();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await process.WaitForExitAsync(deadline.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // After a failed assertion the server may still be running, so it is ended and waited
            // for before the folder with its reply file is deleted.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(2, "--port", "80000", "--config", "x.json")]
    [InlineData(2, "--bogus")]
    [InlineData(2)]
    [InlineData(1, "--config", "/nonexistent/studio.json")]
    public async Task Bad_arguments_and_configurations_end_the_program_with_a_message(int exitCode, params string[] args)
    {
        using var process = Launch(args);
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(exitCode, process.ExitCode);
        Assert.StartsWith("StudioServer: ", error);
        if (exitCode == 1) Assert.Contains("/nonexistent/studio.json", error);
    }
}
