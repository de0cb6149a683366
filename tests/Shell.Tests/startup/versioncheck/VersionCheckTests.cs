// The version and remote-settings check against the studio server: when it runs, the query the
// server receives, the replies it applies (and the addresses it refuses), the wait for the main
// camera, the retry prompts while the server is down or its reply is too long, and the quit dialog
// after the last attempt.
using Engine.Platform;
using Formats.VersionReply;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.Sdk;
using Shell.Startup.VersionCheck;
using Shell.Tests.Foundation;
using Studio;
using Studio.Faults;
using Studio.VersionCheck;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>
/// Each test prepares the server's reply, the platform or the context, creates a check with
/// NewCheck, calls Deal and steps the host with RunUntil until the end event or a dialog shows up.
/// The studio server belongs to one test, while the TestServer comes from the class fixture and
/// keeps its log between tests.
/// </summary>
public class VersionCheckTests : HttpTestBase, IAsyncLifetime, IClassFixture<TestServer>
{
    /// <summary>
    /// Created anew for each test, so its request log starts empty and a changed reply or fault
    /// does not leak into the next test.
    /// </summary>
    private readonly StudioServer server = new();
    private readonly TestServer plainServer;
    /// <summary>
    /// Number of end events from the checks made by NewCheck. Start-up goes on from that event, so
    /// 1 means it may continue and 0 that it is held back.
    /// </summary>
    private int fired;

    public VersionCheckTests(TestServer plainServer) => this.plainServer = plainServer;

    /// <summary>
    /// Runs after the constructors and before the test. The server has to be started before BaseUrl
    /// is read. The values set here make the check run; a test that wants other ones changes them
    /// before Deal.
    /// </summary>
    public async Task InitializeAsync()
    {
        await server.StartAsync(new StudioServerOptions());
        Application.Platform = RuntimePlatform.Android;
        Ctx.checkApk = true;
        Ctx.checkApkPath = server.BaseUrl;
        MobileVerify.CheckHttp = true;
    }

    // The process state, SDK included, is reset by the base class.
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The end event is attached before the check is returned because Deal can fire it
    /// synchronously; a handler added after Deal would miss it. Without an argument the versions
    /// come from the package manager.
    /// </summary>
    private CheckRemotApkProcessor NewCheck(Func<string, long>? packageVersion = null)
    {
        var check = new CheckRemotApkProcessor(Shell.Startup.GameContext.GetInstance(), packageVersion ?? Shell.Assets.ResourcePackageManager.GetPackageVersion);
        check.AddEndEvent(() => fired++);
        return check;
    }

    /// <summary>
    /// Asks the log again on each use, so a count taken after more frames includes the newer
    /// requests.
    /// </summary>
    private IReadOnlyList<Studio.Logging.RequestRecord> Checks => server.RequestLog.ForPath("/activate.php");

    /// <summary>
    /// One missing condition is enough to skip the check: the first two rows have both switches on
    /// but a desktop platform, the third lacks the wish for a check, the fourth the HTTP switch.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, true, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false)]
    public void Without_a_mobile_or_web_build_a_wish_for_it_and_the_review_switch_the_check_fires_at_once(RuntimePlatform platform, bool checkApk, bool checkHttp)
    {
        Application.Platform = platform;
        Ctx.checkApk = checkApk;
        MobileVerify.CheckHttp = checkHttp;
        NewCheck().Deal();
        // No frame has run yet, so the event came from inside Deal. The 60 frames after it show
        // that it does not fire again and that no late request goes out.
        Assert.Equal(1, fired);
        Host.StepFrames(60);
        Assert.Equal(1, fired);
        Assert.False(Logs.Contains("check_apk_path, url = "));
        Assert.Empty(Checks);
    }

    /// <summary>
    /// The channels have to be set before the query is built. The test starts from 888 and 99, and
    /// the request must carry 109 and 1, which the SDK step puts in their place.
    /// </summary>
    [Fact]
    public void After_the_sdk_step_the_query_carries_the_channels_the_sdk_set()
    {
        // The first scene's own start-up ran its SDK step already: start from the context's defaults.
        (Ctx.channelId, Ctx.subChannelId) = ("888", "99");
        var order = new List<string>();
        var sdk = new InitSdkProcessor(Ctx);
        var check = NewCheck();
        sdk.AddEndEvent(() => order.Add("sdk"));
        // Handlers run in the order they were added, so "sdk" is noted before the check begins;
        // swapping these two lines would let the check start first.
        sdk.AddEndEvent(check.Deal);
        check.AddEndEvent(() => order.Add("check"));
        sdk.Deal();
        // The SDK step does not finish inside Deal: nothing has ended and the defaults are still
        // in place until frames run.
        Assert.Empty(order);
        Assert.Equal(("888", "99"), (Ctx.channelId, Ctx.subChannelId));
        RunUntil(() => fired == 1, "the check fired");

        Assert.Equal(["sdk", "check"], order);
        // IsCompleted stays false even though the end event has fired, so the event, and not this
        // method, tells that the step is over.
        Assert.False(sdk.IsCompleted());
        var target = Assert.Single(Checks).Target;
        // Pins the query exactly as sent, with its spelling, its order and the $ in front of
        // appBundleId. Only the random part varies, from one to three digits.
        Assert.Matches(
            @"^/activate\.php\?platformChannleId=109&channleGroupId=1&gameName=kmtz&csversion=1\.0\.9&isVexlin=False&random=\d{1,3}\$appBundleId=com\.varogames\.kmtz$",
            target);
        Assert.True(Logs.Contains("准备下载php文件,路径" + server.BaseUrl + "/activate.php"));
        Assert.True(Logs.Contains("check_apk_path, url = " + server.BaseUrl + target));
    }

    /// <summary>
    /// iOS reads a different message from Android and the web build. The flag follows vexlinFlag
    /// alone: "1" sends True and an empty text sends False, in the capitalised form in which .NET
    /// writes a bool.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "IDS_SHELL_CHECK_GAME_VERSION", false)]
    [InlineData(RuntimePlatform.WebGLPlayer, "IDS_SHELL_CHECK_GAME_VERSION", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "IDS_SHELL_READ_GAME_VERSION", true)]
    public void The_check_shows_its_message_and_sends_the_variant_flag(RuntimePlatform platform, string messageKey, bool variant)
    {
        Application.Platform = platform;
        ServerContext.vexlinFlag = variant ? "1" : "";
        NewCheck().Deal();
        // Checked before any frame runs: Deal itself puts the message up, so the player sees it
        // while the request is still under way.
        Assert.Equal(T.TI18N(messageKey), Ctx.loadingPage!.LblMessage!.Text);
        Assert.StartsWith("正在", Ctx.loadingPage.LblMessage.Text);
        RunUntil(() => fired == 1, "the check fired");
        Assert.Contains("&isVexlin=" + (variant ? "True" : "False") + "&", Assert.Single(Checks).Target);
    }

    /// <summary>
    /// The five addresses a reply needs to be applied without an error. Entries are parted by ####,
    /// key and value by ::, and {base} is replaced by the server's own URL when the reply is sent.
    /// </summary>
    private const string Addresses = "apkUrl::{base}/apk####pkgCdn1::{base}/cdn1####pkgCdn2::{base}/cdn2####pkgExpCdn1::{base}/e1####pkgExpCdn2::{base}/e2";

    /// <summary>
    /// Each row holds the reply, the expected resource, data and raw versions, and whether a
    /// conversion error is logged. The versions start at 99, so 99 means untouched. In the last row
    /// resVer is applied as 12 before dataVer fails on "x", and rawVer is not reached: what was
    /// applied earlier is not rolled back.
    /// </summary>
    public static TheoryData<string, long[], bool> Replies => new()
    {
        { "ok", [0, 0, 0], false },
        { "false", [0, 0, 0], false },
        // Only the exact texts mean "nothing to apply"; these are read as settings and lack the addresses.
        { "OK", [99, 99, 99], true },
        { " ok", [99, 99, 99], true },
        { "ok\n", [99, 99, 99], true },
        { Addresses + "####resVer::12####dataVer::7####rawVer::3", [12, 7, 3], false },
        { Addresses + "####resVer::12::tail####dataVer::7####rawVer::3####", [12, 7, 3], false },
        { Addresses + "####resVer::12####dataVer::x####rawVer::3", [12, 99, 99], true },
    };

    /// <summary>
    /// The check fires in every row, also after a conversion error: a reply that cannot be applied
    /// in full is logged and does not stop start-up or raise a prompt.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void The_reply_is_applied_and_the_check_fires(string reply, long[] versions, bool conversionError)
    {
        server.VersionReply = VersionReply.Text(reply);
        // A value no row sends, so an untouched version can be told from one that was set to 0.
        Ctx.remoteResVersion = Ctx.remoteDataVersion = Ctx.remoteRawVersion = 99;
        NewCheck().Deal();
        RunUntil(() => fired == 1, "the check fired");

        Assert.Equal(versions, new[] { Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion });
        Assert.Equal(conversionError, Logs.Contains("ConvertPhpBaseSetting出错了:"));
        Assert.True(Logs.Contains("======version_str=====" + reply.Replace("{base}", server.BaseUrl)));
        // Only the rows with version 12 carry the addresses, so only there is a download path to
        // compare.
        if (versions[0] == 12) Assert.Equal(server.BaseUrl + "/apk", ServerContext.DownloadApkPath);
        Assert.False(Alert.IsShowing);
    }

    /// <summary>
    /// Shows which package feeds which version: GameArt the resource version, GameData the data
    /// version, GameRaw the raw version. A lookup under any other name would give -1 and fail the
    /// comparison.
    /// </summary>
    [Fact]
    public void A_nothing_to_apply_reply_takes_the_versions_the_packages_run()
    {
        NewCheck(name => name switch { "GameArt" => 4, "GameData" => 5, "GameRaw" => 6, _ => -1 }).Deal();
        RunUntil(() => fired == 1, "the check fired");
        Assert.Equal(new long[] { 4, 5, 6 }, new[] { Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion });
    }

    /// <summary>
    /// While the camera object is inactive, 30 frames pass without a request being prepared; once
    /// it is active, the check has to notice by itself.
    /// </summary>
    [Fact]
    public void The_check_waits_for_the_main_camera_object()
    {
        var camera = Ctx.mainCamera!.SceneObject;
        camera.SetActive(false);
        NewCheck().Deal();
        Host.StepFrames(30);
        Assert.False(Logs.Contains("准备下载php文件"));

        camera.SetActive(true);
        var steps = 0;
        // Steps of 5 ms measure how soon the check goes on, and the limit of 10 keeps a failure
        // from looping forever. The range of 1 to 5 means that it resumes in a later frame, at
        // most 25 ms after activation, and not inside SetActive.
        while (!Logs.Contains("准备下载php文件") && steps < 10)
        {
            Host.Step(0.005);
            steps++;
        }
        Assert.InRange(steps, 1, 5);
        RunUntil(() => fired == 1, "the check fired");
    }

    [Fact]
    public void With_the_server_down_each_attempt_asks_and_the_check_goes_on_once_the_server_is_back()
    {
        // Taken before the stop, because the check keeps its address and the restarted server has
        // to listen on the same port.
        var port = new Uri(server.BaseUrl).Port;
        server.StopAsync().GetAwaiter().GetResult();
        NewCheck().Deal();

        RunUntil(() => Alert.IsShowing, "the first prompt");
        Assert.Equal((CheckRemotApkProcessor.RetryPrompt, HttpRequest.RetryHint), AlertTexts);
        Confirm();
        // The prompt closes within the press. Otherwise the next wait would be met by the old
        // dialog and not by the second failure.
        Assert.False(Alert.IsShowing);
        RunUntil(() => Alert.IsShowing, "the second prompt");

        server.StartAsync(new StudioServerOptions { Port = port }).GetAwaiter().GetResult();
        Confirm();
        RunUntil(() => fired == 1, "the check fired");
        // The two failed attempts found nobody listening, so only the third, the last one allowed,
        // appears in the log.
        Assert.Single(Checks);
        Assert.False(Alert.IsShowing);
        Assert.Equal(0, Exits);
    }

    /// <summary>
    /// Three attempts are made: the first two failures offer a retry, the third brings up the quit
    /// dialog, where confirm no longer means retry.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_last_failed_attempt_both_buttons_quit(bool confirm)
    {
        server.StopAsync().GetAwaiter().GetResult();
        var check = NewCheck();
        check.Deal();
        for (var prompt = 0; prompt < 2; prompt++)
        {
            // The text is compared as well as the visibility, so that the quit dialog cannot pass
            // for a retry prompt.
            RunUntil(() => Alert.IsShowing && Alert.TipsText!.Text == CheckRemotApkProcessor.RetryPrompt, "a retry prompt");
            Confirm();
        }
        var failed = T.TI18N("IDS_SHELL_CHECK_CLIENT_FAILED");
        RunUntil(() => Alert.IsShowing && Alert.TipsText!.Text == failed, "the quit dialog");

        Assert.StartsWith("检查", failed);
        Assert.Equal(failed, Ctx.loadingPage!.LblMessage!.Text);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("检查APK版本失败[" + check.checkPath + "],Message[Cannot connect to destination host\n path = " + Ctx.checkApkPath + "/activate.php?"));
        // The dialog alone does not quit; the application ends on the press. The end event stays
        // silent, so start-up does not go on behind the dialog.
        Assert.Equal(0, Exits);
        if (confirm) Confirm();
        else Cancel();
        Assert.Equal(1, Exits);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The server is addressed with https and the check fails each time, which brings all three
    /// attempts. The openings it records must all be TLS; a retry that fell back to http would show
    /// up as a different one.
    /// </summary>
    [Fact]
    public void An_https_check_keeps_https_on_every_attempt()
    {
        var probe = plainServer;
        // The server is shared by the whole class, so connections from earlier tests are removed
        // before counting.
        probe.ClearLog();
        Ctx.checkApkPath = $"https://127.0.0.1:{probe.Port}";
        NewCheck().Deal();
        for (var prompt = 0; prompt < 2; prompt++)
        {
            RunUntil(() => Alert.IsShowing && Alert.TipsText!.Text == CheckRemotApkProcessor.RetryPrompt, "a retry prompt");
            Confirm();
        }
        RunUntil(() => Alert.IsShowing && Alert.TipsText!.Text == T.TI18N("IDS_SHELL_CHECK_CLIENT_FAILED"), "the quit dialog");
        Assert.Equal(["tls", "tls", "tls"], probe.Openings);
    }

    /// <summary>
    /// 5 &lt;&lt; 20 is 5,242,880 bytes, above the limit of 4,194,304. Both values of announced
    /// must end the same way: three attempts, then the quit dialog, with the limit named in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_longer_than_its_limit_is_a_failed_attempt_and_never_reaches_the_log(bool announced)
    {
        // Five MiB against the default limit of four.
        server.Faults.Set("/activate.php", Fault.Oversize(5L << 20, announced));
        var check = NewCheck();
        check.Deal();
        for (var prompt = 0; prompt < 2; prompt++)
        {
            RunUntil(() => Alert.IsShowing && Alert.TipsText!.Text == CheckRemotApkProcessor.RetryPrompt, "a retry prompt");
            Confirm();
        }
        RunUntil(() => Alert.IsShowing && Alert.TipsText!.Text == T.TI18N("IDS_SHELL_CHECK_CLIENT_FAILED"), "the quit dialog");

        // Unlike with a stopped server, each attempt reaches it, so all three requests are logged.
        Assert.Equal(3, Checks.Count);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("检查APK版本失败[" + check.checkPath + "],Message[The body of " + server.Url("/activate.php?"))
            && e.Message.Contains("than the limit of 4194304 bytes"));
        Assert.False(Logs.Contains("======version_str====="));
        // The error may name the address and the limit but must not quote the body; 10,000
        // characters leave room for ordinary lines and are far below the size of the reply.
        Assert.All(Logs.Entries, e => Assert.True(e.Message.Length < 10_000, "a log line carries the body"));
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData("langUrl", "file:///tmp/lang")]
    [InlineData("langUrl", "/tmp/lang")]
    [InlineData("pkgCdn1", "file:///var/cache")]
    [InlineData("pkgExpCdn2", "C:\\games\\cdn")]
    [InlineData("apkUrl", "ftp://127.0.0.1/apk")]
    [InlineData("login", "javascript:alert(1)")]
    [InlineData("server_list_path", "http://")]
    public void An_address_in_the_reply_that_is_not_http_or_https_is_refused_naming_its_key(string key, string address)
    {
        var entries = new Dictionary<string, string>
        {
            ["apkUrl"] = "{base}/apk",
            ["pkgCdn1"] = "{base}/cdn1",
            ["pkgCdn2"] = "{base}/cdn2",
            ["pkgExpCdn1"] = "{base}/e1",
            ["pkgExpCdn2"] = "{base}/e2",
            ["langUrl"] = "{base}/lang",
            ["login"] = "{base}/login",
        };
        // Replaces one valid address, or adds the entry when the key is not in the set, as with
        // server_list_path. The bad address is thus the only thing wrong with the reply.
        entries[key] = address;
        server.VersionReply = VersionReply.FromEntries(entries);
        // Read before the check runs: a refused langUrl has to leave this value in place.
        var packagedLanguageUrl = Ctx.urlOfLanguage;
        NewCheck().Deal();
        RunUntil(() => fired == 1, "the check fired");

        Assert.True(Logs.Contains($"ConvertPhpBaseSetting出错了:setting '{key}' must be an http or https address, not '{address}'"));
        // Compares whole values, so it fails if one of these settings equals the refused address.
        // The check has still fired: the refusal is logged and start-up goes on.
        Assert.DoesNotContain(address, new[] { Ctx.urlOfLanguage, ServerContext.CdnPathPkg1, ServerContext.VexlinCdnPathPkg2, ServerContext.DownloadApkPath, ServerContext.LoginPath, ServerContext.ServerListPath });
        if (key == "langUrl") Assert.Equal(packagedLanguageUrl, Ctx.urlOfLanguage);
    }

    /// <summary>
    /// Rules by row: the later of two equal keys wins; a third part after :: is dropped while
    /// spaces and line breaks in the value are kept; empty entries and entries without :: are
    /// skipped; a key with nothing after :: gets an empty value.
    /// </summary>
    [Theory]
    [InlineData("a::1####a::2", "a=2")]
    [InlineData("a::1::x####b:: 2 \n", "a=1;b= 2 \n")]
    [InlineData("####novalue####c::3####", "c=3")]
    [InlineData("k::", "k=")]
    public void Reply_entries_split_as_written(string reply, string expected)
    {
        var dict = RemoteSettingsReply.Parse(reply);
        // Sorted by key so that the expected text does not depend on the order in which the
        // dictionary lists its entries.
        Assert.Equal(expected, string.Join(";", dict.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }
}
