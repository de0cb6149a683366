// Every request of a start-up leaves with the shell's User-Agent, whichever part sends it: the version
// check, the package versions and manifests, an on-demand bundle and a game script's request all reach
// the studio server naming the shell, its version, the game and the platform.
using Engine.Platform;
using Shell.Assets;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;
using Shell.Startup.VersionCheck;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class UserAgentTests : PackageTestBase
{
    [Fact]
    public void The_version_check_the_packages_a_bundle_and_a_script_request_all_name_the_shell()
    {
        Application.Platform = RuntimePlatform.Android;
        ShellUserAgent.Apply();
        Ctx.checkApk = true;
        Ctx.checkApkPath = Server.BaseUrl;
        MobileVerify.CheckHttp = true;
        var checkDone = false;
        var check = new CheckRemotApkProcessor(Shell.Startup.GameContext.GetInstance(), Shell.Assets.ResourcePackageManager.GetPackageVersion);
        check.AddEndEvent(() => checkDone = true);
        check.Deal();
        RunUntil(() => checkDone, "the version check");

        StartPackages();
        var versions = false;
        ResourcePackageManager.GetPackageVersion((_, _, _) => versions = true, null);
        RunUntil(() => versions, "the package versions");
        Engine.Assets.Sprite? night = null;
        ResourcePackageManager.LoadAssetAsync<Engine.Assets.Sprite>("loading_bg_night", 30, a => night = a as Engine.Assets.Sprite);
        RunUntil(() => night != null, "the on-demand bundle");
        string? notice = null;
        new Shell.Startup.HttpClient().SendRequest(Server.Url("/notice"), t => notice = t, e => notice = e);
        RunUntil(() => notice != null, "the script request");

        var requests = Server.RequestLog.Snapshot();
        Assert.Contains(requests, r => r.Path == "/activate.php");
        Assert.Contains(requests, r => r.Path.EndsWith(".version"));
        Assert.Contains(requests, r => r.Path.EndsWith(".manifest"));
        Assert.Contains(requests, r => r.Path.EndsWith(".bundle"));
        Assert.Contains(requests, r => r.Path == "/notice");
        const string expected = "Shell/1.0.9 (kmtz; com.varogames.kmtz; android)";
        Assert.Equal(expected, ShellUserAgent.For(RuntimePlatform.Android));
        Assert.All(requests, r => Assert.Equal(expected, r.UserAgent));
    }

    [Fact]
    public void Build_names_that_would_break_the_header_are_replaced_and_a_bad_agent_is_refused()
    {
        CSVersion.GameName = "my game (beta)";
        CSVersion.Version = "";
        Assert.Equal("Shell/unknown (my-game--beta-; com.varogames.kmtz; pc)", ShellUserAgent.For(RuntimePlatform.WindowsPlayer));
        Assert.Throws<ArgumentException>(() => Engine.Net.WebRequest.UserAgent = "bad\r\nX-Injected: 1");
    }
}
