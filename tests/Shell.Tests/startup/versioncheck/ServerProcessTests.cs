// The version check against the studio server running as its own program, as in development:
// the check asks while nothing listens, and goes on once the server process is up.
using System.Diagnostics;
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Startup.VersionCheck;
using Shell.Tests.Foundation;
using TestSupport;

namespace Shell.Tests.Startup;

public class ServerProcessTests : HttpTestBase
{
    private Process? server;

    private void StartServerProcess(int port)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A release's reply, as the packer writes it.
        var reply = Path.Combine(Temp, "version_reply.txt");
        File.WriteAllText(reply, "apkUrl::{base}/apk####pkgCdn1::{base}/cdn####pkgCdn2::{base}/cdn2####pkgExpCdn1::{base}/cdn####pkgExpCdn2::{base}/cdn2####resVer::3####dataVer::2####rawVer::1");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "StudioServer.dll"), "--port", port.ToString(), "--config", Path.Combine(AppContext.BaseDirectory, "Demo", "demo.json"), "--reply-file", reply })
            start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        // The first line the program prints is its base URL, once it listens.
        var first = server.StandardOutput.ReadLine();
        Assert.Equal($"http://127.0.0.1:{port}", first);
        server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    [Fact]
    public void The_check_prompts_while_the_server_process_is_down_and_goes_on_once_it_runs()
    {
        int port = Ports.Free();
        Application.Platform = RuntimePlatform.Android;
        Ctx.checkApk = true;
        Ctx.checkApkPath = $"http://127.0.0.1:{port}";
        MobileVerify.CheckHttp = true;
        int fired = 0;
        var check = new CheckRemotApkProcessor(Shell.Startup.GameContext.GetInstance(), Shell.Assets.ResourcePackageManager.GetPackageVersion);
        check.AddEndEvent(() => fired++);
        check.Deal();
        try
        {
            RunUntil(() => Alert.IsShowing, "a retry prompt while nothing listens");
            Assert.Equal(CheckRemotApkProcessor.RetryPrompt, AlertTexts.Tips);

            StartServerProcess(port);
            Confirm();
            RunUntil(() => fired == 1, "the check to finish against the server process", seconds: 20);
            Assert.False(Alert.IsShowing);
            Assert.Equal(0, Exits);
            Assert.Equal((3, 2, 1), (Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion)); // the release reply's versions were applied
        }
        finally
        {
            if (server is { HasExited: false }) { server.Kill(entireProcessTree: true); server.WaitForExit(5000); }
            server?.Dispose();
        }
    }
}
