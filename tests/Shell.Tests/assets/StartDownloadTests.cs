// What start-up fetches before it hands over, on the loading page's bar: bytes done of the total and
// the speed while the files arrive (not counting bytes resumed from an earlier run), one bar for the whole
// update when the settings ask for it, the download failure dialog with a retry that resumes and goes on
// over the same total, a full disk told as such; and the assemblies
// step naming the real cause when the data package's files fail on both roots.
using Engine.Platform;
using Formats.HotUpdate;
using Game.Logic;
using Packages.Tests;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Foundation.Settings;
using Shell.Scripting;
using Shell.Startup;
using Shell.Startup.Ui;
using Studio.Faults;

namespace Shell.Tests.Startup;

public class StartDownloadTests : PackageTestBase
{
    private string Text(string key) => T.TI18N(key);

    private string Bar => Ctx.loadingPage!.LblMessage!.Text;

    private bool ShowsDownload => Bar.StartsWith(DownloadProgressText.Of(0, 1, 0)[..8], StringComparison.Ordinal);

    private Packages.Manifest.PackageManifest DataManifest() =>
        Packages.Manifest.ManifestSerializer.Read(Packages.Manifest.SignedFile.PayloadOf(File.ReadAllBytes(CdnFile(PackageNameType.Data, "GameData_1.manifest")))!, "packed");

    [Fact]
    public void While_the_files_arrive_the_bar_shows_bytes_done_of_the_total_and_the_speed()
    {
        // The start page's largest art file comes at 200 KB a second, so the bar can be seen between its ends.
        var art = Packages.Manifest.ManifestSerializer.Read(Packages.Manifest.SignedFile.PayloadOf(File.ReadAllBytes(CdnFile(PackageNameType.Art, "GameArt_1.manifest")))!, "packed");
        var slow = art.Bundles.Where(b => b.Tags.Contains("startpage")).MaxBy(b => b.Size)!;
        Faults.Set($"/cdn/android/GameArt/{slow.FileName}", Fault.Drip(200_000));
        Ctx.InitResourcePackages();
        RunUntil(() => ShowsDownload && Bar.Contains("/s", StringComparison.Ordinal) || Alert.IsShowing || AssemblyCalls > 0, "the bar shows a speed");
        Assert.True(ShowsDownload, Bar);
        var total = Ctx.StartDownload!.TotalBytes;
        Assert.Contains("/" + DownloadProgressText.Size(total), Bar);
        Assert.True(Ctx.loadingPage!.Panel!.ActiveInHierarchy);
        Assert.Equal(0, AssemblyCalls);
        var percent = Ctx.loadingPage.LblProgress!.Text;
        Assert.Matches(@"^\d{1,2}%$", percent);

        RunUntil(() => AssemblyCalls == 1, "the assemblies step");
        Assert.Equal(total, Ctx.StartDownload.DoneBytes);
        Assert.False(Alert.IsShowing);
    }

    [Fact]
    public void With_all_before_start_the_whole_update_is_one_bar()
    {
        ShellSettings.AddOverride(DownloadSettings.BeforeStartName, DownloadSettings.All);
        Ctx.InitResourcePackages();
        RunUntil(() => AssemblyCalls == 1, "the assemblies step");
        var fetched = Server.RequestLog.Snapshot().Select(r => Path.GetFileName(r.Path)).ToHashSet();
        // Every file of the three packages that is not shipped with the application.
        var every = new[] { "GameArt", "GameData", "GameRaw" }.SelectMany(p => Packages.PackageSystem.GetPackage(p).ActiveManifest!.Bundles
            .Where(b => !File.Exists(Path.Combine(Folders.StreamingAssets, "packages", p, b.FileName)))).ToList();
        Assert.Subset(fetched, every.Select(b => b.FileName).ToHashSet());
        Assert.Contains(every, b => b.IsRaw);
        Assert.Equal(every.Sum(b => b.Size), Ctx.StartDownload!.TotalBytes);
    }

    [Fact]
    public void A_file_that_fails_on_both_roots_shows_the_download_failure_with_a_retry_that_resumes_on_the_same_bar()
    {
        var bundle = DataManifest().FindBundleByName("tables_items")!;
        FaultOnBothRoots("GameData", bundle.FileName, Fault.Status(503));
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure dialog");
        Assert.Equal((Text("IDS_SHELL_DOWNLOAD_RESOURCES_FAILURE"), Text("IDS_COMMON_RETRY")), (Alert.TipsText!.Text, Alert.SureText!.Text));
        Assert.Equal(0, AssemblyCalls);
        // The log names the file, both roots and what they answered.
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("下载资源失败：", StringComparison.Ordinal) && e.Message.Contains(bundle.FileName)
            && e.Message.Contains("/cdn/android/GameData/") && e.Message.Contains("/cdn2/android/GameData/") && e.Message.Contains("HTTP 503"));
        var first = Ctx.StartDownload!;
        // The other files are all in by the time the player presses retry.
        RunUntil(() => ResourcePackageManager.CreateStartDownload(DownloadSettings.Current).Sum(d => d.TotalDownloadCount) == 1, "every other file is in");

        Faults.ClearAll();
        Server.RequestLog.Clear();
        Confirm();
        // The bar does not start again from nothing over the one file left: it goes on over the same total from what is in.
        var retry = Ctx.StartDownload!;
        Assert.NotSame(first, retry);
        Assert.Equal((first.TotalBytes, first.TotalBytes - bundle.Size), (retry.TotalBytes, retry.DoneBytes));
        Assert.Contains("/" + DownloadProgressText.Size(first.TotalBytes), Bar);
        RunUntil(() => AssemblyCalls == 1, "the assemblies step after the retry");
        Assert.Equal(retry.TotalBytes, retry.DoneBytes);
        // Only what was missing was asked for again.
        Assert.Equal([bundle.FileName], Server.RequestLog.Snapshot().Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => Path.GetFileName(r.Path)).Distinct());
    }

    [Fact]
    public void Bytes_resumed_from_an_earlier_run_are_not_counted_as_speed()
    {
        // Everything is in but one data file, of which an earlier run left half; the rest comes slowly.
        StartPackages();
        var all = ResourcePackageManager.CreateStartDownload(DownloadSettings.Current);
        var fetched = 0;
        foreach (var d in all) ResourcePackageManager.StartDownloader(d, null, () => fetched++, e => Assert.Fail(e));
        RunUntil(() => fetched == all.Length, "the first fetch");
        var bundle = DataManifest().Bundles.MaxBy(b => b.Size)!;
        var cache = Path.Combine(Folders.PersistentData, "packages", "GameData");
        File.Delete(Path.Combine(cache, "bundles", bundle.FileName));
        var resumed = bundle.Size / 2;
        File.WriteAllBytes(Path.Combine(cache, "temp", $"{bundle.FileName}.{Environment.ProcessId}.part"), File.ReadAllBytes(CdnFile("GameData", bundle.FileName))[..(int)resumed]);
        FaultOnBothRoots("GameData", bundle.FileName, Fault.Drip(200));

        // The resumed bytes and the first new ones show while the clock stands; then one second passes.
        Ctx.DownloadStartResources();
        var download = Ctx.StartDownload!;
        WaitReal(() => download.DoneBytes > resumed, "the first bytes after the resumed ones");
        Host.Step(1);
        WaitReal(() => download.BytesPerSecond > 0, "a speed");
        // Over that second only what came from the network counts, not the half that was on the disk already.
        Assert.InRange(download.BytesPerSecond, 1, download.DoneBytes - resumed);
    }

    [SkippableFact]
    public void A_full_disk_tells_the_player_so_and_not_to_check_the_network()
    {
        using var disk = SmallDisk.Mount(Path.Combine(Folders.PersistentData, "packages"), 64 * 1024);
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure dialog");
        Assert.Equal((Text("IDS_SHELL_DISK_FULL"), Text("IDS_COMMON_RETRY")), (Alert.TipsText!.Text, Alert.SureText!.Text));
        Assert.DoesNotContain("网络", Alert.TipsText.Text);
        Assert.Equal("", Alert.YellowText!.Text);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("the disk is full"));

        disk.Grow(16 * 1024 * 1024);
        Confirm();
        RunUntil(() => AssemblyCalls == 1, "the assemblies step once there is room");
    }

    [Fact]
    public void When_the_data_files_fail_on_both_roots_the_assemblies_step_names_the_file_the_roots_and_the_status()
    {
        StartPackages();
        const string Address = "tables$items.json";
        var bundle = DataManifest().FindBundleByName("tables_items")!;
        FaultOnBothRoots("GameData", bundle.FileName, Fault.Status(503));
        // The hot-update settings of this test's data package sit in that file.
        Ctx.GameData = new Redirected(new PackageGameData(), HotUpdateSettingObject.Location, Address);
        var dll = new LoadDllProcessor(Ctx);
        dll.Deal();
        RunUntil(() => dll.Failure != null, "the assemblies step fails");

        var message = dll.Failure!.Message;
        Assert.DoesNotContain("has no hot-update settings", message);
        Assert.Contains(bundle.FileName, message);
        Assert.Contains(Server.Url("/cdn/android/GameData/"), message);
        Assert.Contains(Server.Url("/cdn2/android/GameData/"), message);
        Assert.Contains("HTTP 503", message);
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith($"加载数据 {Address} 失败：", StringComparison.Ordinal) && e.Message.Contains("HTTP 503"));
    }

    // A data source that looks one location up under another name.
    private sealed class Redirected(IGameDataSource inner, string from, string to) : IGameDataSource
    {
        private string Map(string location) => location == from ? to : location;
        public void LoadDataTextAsync(string location, Action<byte[]?> onLoaded) => inner.LoadDataTextAsync(Map(location), onLoaded);
        public void LoadDataAssetAsync(string location, Action<object?> onLoaded) => inner.LoadDataAssetAsync(Map(location), onLoaded);
        public void LoadDataAssetAsync(string location, Action<object?, string?> onLoaded) => inner.LoadDataAssetAsync(Map(location), onLoaded);
        public void LoadAllDataTextAsync(string location, Action<IReadOnlyList<byte[]>> onLoaded) => inner.LoadAllDataTextAsync(Map(location), onLoaded);
    }
}
