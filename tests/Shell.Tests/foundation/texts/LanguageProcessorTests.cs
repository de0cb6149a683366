// The language package processor against a real studio server and real files on a virtual clock:
// cached and shipped copies, downloads in both URL forms, retries and offline waits, the version
// check, and what the cached file holds after each.
using System.Reactive;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;
using Shell.Foundation.Http;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;
using Shell.Startup;
using Shell.Tests.Startup;
using Studio.Faults;

namespace Shell.Tests.Foundation;

/// <summary>
/// xUnit builds a new instance for each test case but shares the fixture, and with it the studio
/// server, across the class. The constructor therefore resets the server and sets up the context
/// again. Tests in the class then share one pattern: put files, faults or a version record in
/// place, call Start, wait on a condition, and compare requests, log lines, events and the cached
/// file.
/// </summary>
public sealed class LanguageProcessorTests : StartupTestBase, IClassFixture<LanguageServerFixture>
{
    private const string Language = LanguageServerFixture.Language;
    private readonly LanguageServerFixture server;
    private readonly GameContext ctx;
    private readonly CachedFileTable table;
    private readonly string cachedFile;
    private readonly string shippedFile;

    public LanguageProcessorTests(LanguageServerFixture server)
    {
        this.server = server;
        server.Reset();
        // The cached file's location derives from these folders, so they are computed before a
        // processor is made.
        PathContext.Initialize();
        ctx = GameContext.GetInstance();
        ctx.CurLanguage = Language;
        ctx.urlOfLanguage = server.Server.Url("/reg/lang");
        ctx.loaderManager = new SceneObject("MainCamera").AddComponent<LoaderManager>();
        table = new CachedFileTable(ctx);
        // The network counts as reachable unless a test says otherwise; when it is not, the
        // processor holds back its retries.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // This repeats by hand the place where the processor keeps its package, with the normal
        // res folder and not the variant one. If the path rule changes, this has to change with
        // it.
        cachedFile = Path.Combine(Folders.PersistentData, "res", "language_data.lua");
        shippedFile = Path.Combine(Folders.StreamingAssets, "language_data.lua");
    }

    /// <summary>A processor as start-up makes it, with its completion events recorded.</summary>
    private (LanguageProcessor Processor, List<string> Completion) Start(bool checkVersion = true, int retries = 6)
    {
        // The table loader is attached and the observer subscribed before Deal starts the work, so
        // that no load and no event can be missed. A finished run records exactly "event" and then
        // "end", whether or not a package was obtained.
        var processor = new LanguageProcessor(ctx, checkVersion, retries) { TableLoader = table };
        var completion = new List<string>();
        processor.Subscribe(Observer.Create<Unit>(_ => completion.Add("event"), _ => completion.Add("error"), () => completion.Add("end")));
        processor.Deal();
        return (processor, completion);
    }

    /// <summary>
    /// Frames advance a virtual clock, but the server and the disk answer in real time, so tests
    /// wait for a condition and not for a number of frames. After fifteen seconds the wait gives up
    /// and the second argument becomes the failure message.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(15)), what);

    /// <summary>
    /// The element is cloned because it otherwise depends on its JsonDocument, which nobody keeps
    /// here. Null means that there is no version record at all.
    /// </summary>
    private void UseVersionRecord(string? json) =>
        ctx.versionsLanguageDic = json == null ? null : JsonDocument.Parse(json).RootElement.Clone();

    private string Url(string path) => server.Server.Url(path);

    [Fact]
    public void The_shipped_copy_is_cached_on_the_first_start_and_the_cache_is_read_afterwards()
    {
        // The package the application really ships.
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "language_data.lua"));
        Assert.Contains("version_language = \"1\"", shipped);
        File.WriteAllText(shippedFile, shipped);

        var (first, completion) = Start();
        RunUntil(first.IsCompleted, "the shipped copy was not read");
        Assert.Equal(["event", "end"], completion);
        Assert.True(first.download_finish);
        Assert.Equal(shipped, File.ReadAllText(cachedFile));
        Assert.True(Logs.Contains("语言包加载完成 是否成功True 是否远端下载False"));

        // Next start: a different shipped file no longer matters; the cache is read and left as it is.
        File.WriteAllText(shippedFile, LanguageServerFixture.Package("shipped-later"));
        // An old, fixed write time exposes any rewrite of the cache, even one that would store
        // identical text.
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(cachedFile, written);
        var (second, _) = Start();
        RunUntil(second.IsCompleted, "the cached copy was not read");
        Assert.True(second.download_finish);
        Assert.Equal(shipped, File.ReadAllText(cachedFile));
        Assert.Equal(written, File.GetLastWriteTimeUtc(cachedFile));
        // Neither start may contact the server, since a local copy was found both times.
        Assert.Empty(server.LanguageRequests());
    }

    /// <summary>
    /// Each row gives the version record, the path that must be requested and the version of the
    /// package served there. A number and a string give the same versioned path. With no record, a
    /// record without this language, or a record that is an array, the path has no version and the
    /// server answers with version 12.
    /// </summary>
    public static TheoryData<string?, string, string> DownloadCases => new()
    {
        { null, "/reg/lang/ChineseSimplified.lua", "12" },
        { """{ "ChineseSimplified": 11 }""", "/reg/lang/11/ChineseSimplified.lua", "11" },
        { """{ "ChineseSimplified": "11", "ChineseTraditional": 3 }""", "/reg/lang/11/ChineseSimplified.lua", "11" },
        { """{ "ChineseTraditional": 3 }""", "/reg/lang/ChineseSimplified.lua", "12" },
        { """[ 11 ]""", "/reg/lang/ChineseSimplified.lua", "12" },
    };

    [Theory]
    [MemberData(nameof(DownloadCases))]
    public void Without_a_local_copy_the_package_is_downloaded_in_the_form_the_version_record_asks_for(string? record, string path, string version)
    {
        UseVersionRecord(record);

        var (processor, completion) = Start();
        RunUntil(processor.IsCompleted, "the download did not finish");

        // The whole list is compared, so a second or additional request would fail the test too.
        Assert.Equal([path], server.LanguageRequests());
        Assert.True(Logs.Contains("下载语言包 " + Url(path)));
        Assert.Equal(["event", "end"], completion);
        Assert.True(processor.download_finish);
        Assert.Equal(LanguageServerFixture.Package(version), File.ReadAllText(cachedFile));
        Assert.True(Logs.Contains("语言包加载完成 是否成功True 是否远端下载True"));
        // Written through a temporary file that is gone afterwards.
        Assert.Equal(["language_data.lua"], Directory.GetFiles(Path.GetDirectoryName(cachedFile)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The version is escaped as a single segment. In the last row each slash becomes %2F and the
    /// question mark %3F, while the dots stay, so "../../cdn/x?y" cannot add segments or begin a
    /// query.
    /// </summary>
    [Theory]
    [InlineData("12", "/12/ChineseSimplified.lua")]
    [InlineData("1.2.3", "/1.2.3/ChineseSimplified.lua")]
    [InlineData("../../cdn/x?y", "/..%2F..%2Fcdn%2Fx%3Fy/ChineseSimplified.lua")]   // a reply cannot climb out of the language path
    public void A_version_from_the_reply_fills_exactly_one_path_segment(string version, string suffix)
    {
        UseVersionRecord(JsonSerializer.Serialize(new Dictionary<string, string> { [Language] = version }));
        // Only the address is computed here; Deal is not called, so nothing is requested.
        Assert.Equal(ctx.urlOfLanguage + suffix, new LanguageProcessor(ctx).GetLanguageUrl());
    }

    /// <summary>
    /// The columns are status, failures served, retry limit, retries already used, expected
    /// attempts and outcome. Attempts are one plus the smaller of the failures and the retries
    /// left. With 100 failures, a limit of 6 and 4 used, that is 1 + 2 = 3; with 3 failures and
    /// none used it is 1 + 3 = 4.
    /// </summary>
    [Theory]
    [InlineData(503, 3, 6, 0, 4, true)]      // three failures, then the fourth attempt succeeds
    [InlineData(0, 2, 6, 0, 3, true)]        // dropped connections count the same
    [InlineData(503, 100, 6, 0, 7, false)]   // six retries, then start-up goes on without a package
    [InlineData(503, 100, 6, 6, 1, false)]   // the retries of the process are used up: one attempt only
    [InlineData(503, 100, 6, 4, 3, false)]
    public void Failed_downloads_are_retried_up_to_the_process_wide_limit(int status, int failures, int retries, int usedBefore, int attempts, bool succeeds)
    {
        // The counter is static and shared by all processors, so an earlier processor's retries
        // reduce what this one may still use.
        LanguageProcessor.failTimes = usedBefore;
        // A status of 0 is this test's own sign for a refused connection. ForNext limits the
        // fault, so later attempts reach the real package.
        server.Server.Faults.Set("/reg/lang/ChineseSimplified.lua", (status == 0 ? Fault.Refuse() : Fault.Status(status)).ForNext(failures));

        var (processor, completion) = Start(retries: retries);
        RunUntil(processor.IsCompleted, "the downloads did not end");

        Assert.Equal(attempts, server.LanguageRequests().Count);
        // The first attempt is not counted, only the retries after it. Starting from 4 with three
        // attempts, the counter ends at 4 + 3 - 1 = 6.
        Assert.Equal(usedBefore + attempts - 1, LanguageProcessor.failTimes);
        // Running out of retries is not reported as an error. Start-up waits for this completion,
        // so it must arrive with download_finish false and no cached file.
        Assert.Equal(["event", "end"], completion);
        Assert.Equal(succeeds, processor.download_finish);
        Assert.Equal(succeeds, File.Exists(cachedFile));
        // The number in the message continues the process-wide count: with 4 used before, the
        // first retry here is logged as the fifth. The address shown is the base, not the full
        // package URL.
        if (attempts > 1)
            Assert.True(Logs.Contains($"网络异常，加载语音包出错了，第{usedBefore + 1}次重试, url={ctx.urlOfLanguage}"));
        Assert.True(Logs.Contains($"获取[{Url("/reg/lang/ChineseSimplified.lua")}]时出错,Message["));
        if (!succeeds) Assert.True(Logs.Contains("语言包加载完成 是否成功False 是否远端下载True"));
    }

    [Fact]
    public void A_retry_waits_200_ms_of_frame_time()
    {
        server.Server.Faults.Set("/reg/lang/ChineseSimplified.lua", Fault.Status(500).ForNext(1));
        var (processor, _) = Start();
        RunUntil(() => Logs.Contains("时出错"), "the first download did not fail");

        // 0.15 s is still short of the 0.2 s wait, and the next step brings the total to 0.25 s.
        // The counter rises when the retry begins, not when the download fails, which is why it is
        // still 0 in between.
        Host.Step(0.15);
        Assert.Equal(0, LanguageProcessor.failTimes);
        Host.Step(0.1);
        Assert.Equal(1, LanguageProcessor.failTimes);
        RunUntil(processor.IsCompleted, "the retry did not finish");
        Assert.True(processor.download_finish);
    }

    [Fact]
    public void While_offline_the_retry_waits_without_using_up_retries()
    {
        // One failure and one permitted retry leave no slack: if the offline wait used up that
        // retry, the download after reconnecting could not happen.
        server.Server.Faults.Set("/reg/lang/ChineseSimplified.lua", Fault.Status(503).ForNext(1));
        Application.InternetReachability = NetworkReachability.NotReachable;
        var (processor, _) = Start(retries: 1);
        RunUntil(() => Logs.Contains("时出错"), "the first download did not fail");

        // Ten seconds offline: fifty 200 ms waits, no new attempt, no retry counted.
        for (int i = 0; i < 100; i++) Host.Step(0.1);
        Assert.Single(server.LanguageRequests());
        Assert.Equal(0, LanguageProcessor.failTimes);
        Assert.False(processor.IsCompleted());
        Assert.False(Logs.Contains("次重试"));

        // A mobile connection ends the wait just as a local network would, and the single retry is
        // spent only now.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        RunUntil(processor.IsCompleted, "the retry after the network came back did not finish");
        Assert.Equal(2, server.LanguageRequests().Count);
        Assert.Equal(1, LanguageProcessor.failTimes);
        Assert.True(processor.download_finish);
    }

    /// <summary>
    /// The columns are the cached version, the version record, whether the check is on, and the
    /// path expected to be downloaded, or null for none. A numeric 12 and the text "12" both match
    /// a cached "12". In the third row 11 differs from 12, but the check is off, so the copy is
    /// kept. When either side has no version to compare, the package is downloaded again, even if
    /// the cached one is already 12.
    /// </summary>
    [Theory]
    [InlineData("12", """{ "ChineseSimplified": 12 }""", true, null)]
    [InlineData("12", """{ "ChineseSimplified": "12" }""", true, null)]
    [InlineData("11", """{ "ChineseSimplified": 12 }""", false, null)]
    [InlineData("11", """{ "ChineseSimplified": 12 }""", true, "/reg/lang/12/ChineseSimplified.lua")]
    [InlineData("12", null, true, "/reg/lang/ChineseSimplified.lua")]                                  // nothing to compare with
    [InlineData("12", """{ "ChineseTraditional": 12 }""", true, "/reg/lang/ChineseSimplified.lua")]
    [InlineData(null, """{ "ChineseSimplified": 12 }""", true, "/reg/lang/12/ChineseSimplified.lua")]  // a package without a version
    public void Once_the_script_host_is_ready_the_version_check_decides_whether_to_download(string? cachedVersion, string? record, bool checkVersion, string? download)
    {
        // Without a cached version the file is still a valid table with one entry; it only lacks
        // the version_language line that the check compares.
        var cached = cachedVersion == null ? "LanguageData = {\n    IDS_GAME_TITLE = \"合成小镇\",\n}\n" : LanguageServerFixture.Package(cachedVersion);
        Directory.CreateDirectory(Path.GetDirectoryName(cachedFile)!);
        File.WriteAllText(cachedFile, cached);
        UseVersionRecord(record);
        var (processor, completion) = Start(checkVersion);
        RunUntil(processor.IsCompleted, "the cached copy was not read");

        // The check compares the version inside the loaded table, so the cached file must have
        // been loaded exactly once by the time this returns.
        processor.CheckVersin();
        Assert.Equal(1, table.Loads);

        if (download == null)
        {
            Assert.True(Logs.Contains("语言包版本一致，不用更新了"));
            Assert.False(Logs.Contains("下载语言包"));
            Assert.Equal(cached, File.ReadAllText(cachedFile));
            Assert.Equal(cachedVersion, ctx.GetTargetTxtOfLanguage("version_language"));
            return;
        }
        Assert.True(Logs.Contains("语言包版本不一致，再更新一次"));
        // A mismatch download may be retried only once, whatever limit the processor was started
        // with.
        Assert.Equal(1, processor.retry_time);
        // The second load follows the stored download, so the file and the table can be compared
        // once it has happened.
        RunUntil(() => table.Loads == 2, "the new package was not loaded");
        Assert.Equal([download], server.LanguageRequests());
        Assert.Equal(LanguageServerFixture.Package("12"), File.ReadAllText(cachedFile));
        Assert.Equal("12", ctx.GetTargetTxtOfLanguage("version_language"));
        // Completed once, on the first result, whatever came later.
        Assert.Equal(["event", "end"], completion);
        Assert.False(processor.lua_init);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("empty")]      // an empty reply is no package and must not wipe the cache
    [InlineData("redirect")]   // a 302 without a location is an answer, but not the package
    [InlineData("no-content")]
    [InlineData("corrupt")]    // bytes that are not UTF-8
    [InlineData("oversize")]   // five MiB against the default limit of four
    public void A_failed_mismatch_download_gets_one_retry_and_keeps_the_cached_copy(string failure)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(cachedFile)!);
        File.WriteAllText(cachedFile, LanguageServerFixture.Package("11"));
        UseVersionRecord("""{ "ChineseSimplified": 12 }""");
        const string path = "/reg/lang/12/ChineseSimplified.lua";
        // These faults are set without ForNext, so they also meet the retry, and both attempts
        // fail the same way.
        switch (failure)
        {
            case "empty": server.Server.Languages.Put(Language, "12", []); break;
            case "redirect": server.Server.Faults.Set(path, Fault.Status(302)); break;
            case "no-content": server.Server.Faults.Set(path, Fault.Status(204)); break;
            case "corrupt": server.Server.Faults.Set(path, Fault.Corrupt(0, 4)); break;
            // 5 << 20 is 5,242,880 bytes. The length is not announced, so the limit has to act
            // while the body is being read and not on a header.
            case "oversize": server.Server.Faults.Set(path, Fault.Oversize(5L << 20, announceLength: false)); break;
            default: server.Server.Faults.Set(path, Fault.Status(404)); break;
        }
        var (processor, completion) = Start();
        RunUntil(processor.IsCompleted, "the cached copy was not read");

        processor.CheckVersin();
        // The table is loaded a second time even though the downloads failed, which makes the
        // count usable as the sign that the series has ended.
        RunUntil(() => table.Loads == 2, "the download series did not end");

        Assert.Equal(["/reg/lang/12/ChineseSimplified.lua", "/reg/lang/12/ChineseSimplified.lua"], server.LanguageRequests());
        Assert.Equal(1, LanguageProcessor.failTimes);
        // The cached copy had already completed start-up, but the flag reflects the latest result,
        // the failed download. The file, the reloaded table and the recorded events must all stay
        // as they were.
        Assert.False(processor.download_finish);
        Assert.Equal(LanguageServerFixture.Package("11"), File.ReadAllText(cachedFile));
        Assert.Equal("11", ctx.GetTargetTxtOfLanguage("version_language"));
        Assert.Equal(["event", "end"], completion);
    }

    [Fact]
    public void A_script_host_ready_before_the_first_download_loads_that_package_without_a_second_check()
    {
        UseVersionRecord("""{ "ChineseSimplified": 11 }""");
        var (processor, _) = Start();
        // The call comes while the first download is still under way. There is nothing to load
        // yet, so the processor has to remember the call and load the table when the package
        // arrives.
        processor.CheckVersin();
        Assert.Equal(0, table.Loads);

        RunUntil(() => table.Loads == 1, "the downloaded package was not loaded");
        Assert.Equal("11", ctx.GetTargetTxtOfLanguage("version_language"));
        // Thirty more frames give a second check or download the chance to show itself before the
        // requests are counted.
        Host.StepFrames(30);
        Assert.Equal(["/reg/lang/11/ChineseSimplified.lua"], server.LanguageRequests());
        // This text begins both the match and the mismatch message, so its absence shows that no
        // comparison took place.
        Assert.False(Logs.Contains("语言包版本"));
    }

    [Fact]
    public void A_package_that_cannot_be_cached_still_completes_start_up()
    {
        File.WriteAllText(shippedFile, LanguageServerFixture.Package("1"));
        // A folder where the cached file belongs: the write fails, the run goes on.
        Directory.CreateDirectory(cachedFile);

        var (processor, completion) = Start();
        RunUntil(processor.IsCompleted, "the shipped copy was not read");

        // The package was read, and that is what the flag reports; failing to store it only leaves
        // a log line. No download is tried either, since the shipped copy was usable.
        Assert.True(processor.download_finish);
        Assert.Equal(["event", "end"], completion);
        Assert.True(Logs.Contains("language package could not be stored at"));
        Assert.Empty(server.LanguageRequests());
    }

    public static TheoryData<string, bool> UnusableCachedCopies => new()
    {
        // what the cached file holds, whether a shipped copy exists
        { "empty", true },
        { "blanks", true },
        { "not-utf8", true },
        { "over-the-limit", true },
        { "empty", false },
        { "not-utf8", false },
    };

    [Theory]
    [MemberData(nameof(UnusableCachedCopies))]
    public void A_cached_copy_that_fails_the_check_is_moved_aside_and_the_shipped_copy_is_used(string kind, bool shipped)
    {
        // A small limit, as a setting, so an oversized copy needs no megabytes on disk.
        ShellSettings.AddOverride(RequestLimits.LanguagePackageName, "2000");
        // The oversized copy appends 2000 characters to a real package, so it exceeds the limit of
        // 2000 however short the package is.
        byte[] bad = kind switch
        {
            "empty" => [],
            "blanks" => " \n\t\n"u8.ToArray(),
            "not-utf8" => [0x4C, 0x61, 0xFF, 0xFE, 0x20, 0xC3],
            _ => Encoding.UTF8.GetBytes(LanguageServerFixture.Package("10") + new string('-', 2000)),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(cachedFile)!);
        File.WriteAllBytes(cachedFile, bad);
        if (shipped) File.WriteAllText(shippedFile, LanguageServerFixture.Package("1"));

        // The version check is off, so whatever is requested comes from the missing local copy and
        // not from a comparison.
        var (processor, completion) = Start(checkVersion: false);
        RunUntil(processor.IsCompleted, "no package was taken");

        Assert.Equal(["event", "end"], completion);
        Assert.True(processor.download_finish);
        // The refused copy is kept beside the cache for a look, byte for byte.
        Assert.Equal(bad, File.ReadAllBytes(cachedFile + LanguageProcessor.RejectedSuffix));
        Assert.True(Logs.Contains($"the cached language package {LanguageProcessor.GetLanguagePath()} is unusable ("));
        // The shipped copy (or, without one, the download) is the cache now.
        Assert.Equal(LanguageServerFixture.Package(shipped ? "1" : "12"), File.ReadAllText(cachedFile));
        Assert.Equal(shipped ? [] : ["/reg/lang/ChineseSimplified.lua"], server.LanguageRequests());
    }

    [Fact]
    public void A_shipped_copy_that_fails_the_check_is_not_cached_and_the_package_is_downloaded()
    {
        // There is no cached copy in this test, so once the shipped file is refused the server is
        // the only source left.
        File.WriteAllBytes(shippedFile, [0xC3, 0x28, 0xA0]);
        var (processor, _) = Start(checkVersion: false);
        RunUntil(processor.IsCompleted, "no package was taken");

        Assert.True(Logs.Contains("the shipped language package"));
        Assert.Equal(["/reg/lang/ChineseSimplified.lua"], server.LanguageRequests());
        // The cache holds the downloaded text, which also shows that the refused bytes were not
        // written there first.
        Assert.Equal(LanguageServerFixture.Package("12"), File.ReadAllText(cachedFile));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("path")]
    public void A_language_address_that_names_a_local_folder_reads_nothing_from_it(string form)
    {
        // A package that would be taken if the address were read.
        var folder = Path.Combine(Temp, "local-lang");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Language + ".lua"), LanguageServerFixture.Package("99"));
        // The same folder is given once as a file URI and once as a plain path, since either could
        // be opened as a local file if the scheme were not checked.
        ctx.urlOfLanguage = form == "file" ? new Uri(folder).AbsoluteUri : folder;

        // A refused address goes through the same retry path as a failed download; one retry keeps
        // the test short.
        var (processor, completion) = Start(checkVersion: false, retries: 1);
        RunUntil(processor.IsCompleted, "the downloads did not end");

        Assert.Equal(["event", "end"], completion);
        Assert.False(processor.download_finish);
        // Version 99 exists only in the local folder, so a cached file of any kind would mean that
        // the address had been read.
        Assert.False(File.Exists(cachedFile));
        Assert.True(Logs.Contains("Only http and https addresses are allowed here: " + ctx.urlOfLanguage + "/" + Language + ".lua"));
    }
}
