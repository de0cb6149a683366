// Start-up steps 11 to 13 against the studio server as CDN: the packages start, their versions come
// from the CDN (or from the version check on a device), the manifests switch, what the first screens
// need is fetched on the download bar, and the chain reaches the assemblies step once, with the
// loading page's texts and progress on the way; each failure shows its alert with a retry where one
// makes sense.
using Engine.Platform;
using Formats.Settings;
using Packages.Tests;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.Ui;
using Studio.Faults;

namespace Shell.Tests.Startup;

public class PackageStepTests : PackageTestBase
{
    // What the loading page showed, one entry per change of text or percentage.
    private readonly List<string> page = new();

    private void Watch()
    {
        var shown = $"{Ctx.loadingPage!.LblMessage!.Text} {Ctx.loadingPage.LblProgress!.Text}";
        if (page.Count == 0 || page[^1] != shown) page.Add(shown);
    }

    private void RunWatching(Func<bool> until, string what) => RunUntil(() => { Watch(); return until(); }, what);

    private string Text(string key) => T.TI18N(key);

    [Fact]
    public void The_chain_runs_from_the_packages_to_the_assemblies_step_once_and_cleans_behind_it()
    {
        Ctx.InitResourcePackages();
        RunWatching(() => Logs.Contains("清理无用资源完成") && AssemblyCalls == 1, "the clean-up and the assemblies step");

        Assert.True(Logs.Contains("初始化资源包，地址：" + Server.Url("/cdn/android")));
        Assert.True(Logs.Contains("更新版本清单成功！"));
        Assert.Equal(1, AssemblyCalls);
        Assert.Equal((1L, 1L, 1L, 1L, 1L), (Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion, Ctx.ResVersion, Ctx.DataVersion));
        Assert.Equal(1, ResourcePackageManager.GetPackageVersion(PackageNameType.Art));
        Assert.False(Alert.IsShowing);
        // The page: the environment text of step 10, then the version text from 0, then the manifest text.
        var version = page.FindIndex(p => p.StartsWith(Text("IDS_SHELL_CHECK_VERSION")));
        var manifests = page.FindIndex(p => p.StartsWith(Text("IDS_SHELL_CHECK_GAME_VERSION")));
        Assert.True(version >= 0 && manifests > version, string.Join(" | ", page));
        Assert.EndsWith(" 0%", page[version]);
        Assert.StartsWith(Text("IDS_SHELL_INITIALIZE_ENV"), page[0]);
        // The versions were asked of the CDN with a time stamp.
        Assert.Matches(@"^t=\d+$", Server.RequestLog.ForPath("/cdn/android/GameArt/GameArt.version").Single().Query);
        // Before the assemblies, the bar fetched the data package and the start page's art, nothing else; the
        // raw files come when they are asked for.
        var fetched = Server.RequestLog.Snapshot().Where(r => r.Path.EndsWith(".bundle")).Select(r => r.Path.Split('/')[3]).ToList();
        var art = Packages.PackageSystem.GetPackage(PackageNameType.Art).ActiveManifest!.Bundles.Where(b => b.Tags.Contains("startpage")).ToList();
        var data = Packages.PackageSystem.GetPackage(PackageNameType.Data).ActiveManifest!.Bundles;
        Assert.Equal(data.Count, fetched.Count(p => p == "GameData"));
        Assert.Equal(art.Count, fetched.Count(p => p == "GameArt"));
        Assert.DoesNotContain("GameRaw", fetched);
        // The bar said so: bytes done of the total, from the start, after the manifests and before the assemblies.
        var total = DownloadProgressText.Size(art.Sum(b => b.Size) + data.Sum(b => b.Size));
        var first = page.FindIndex(p => p.StartsWith(DownloadProgressText.Of(0, 1, 0)[..8], StringComparison.Ordinal));
        Assert.True(first > manifests, string.Join(" | ", page));
        Assert.StartsWith(string.Format(Text("IDS_SHELL_DOWNLOAD_PATCH_PROGRESS"), "0 B", total), page[first]);
        Assert.True(page.FindIndex(p => p.StartsWith(Text("IDS_SHELL_LOAD_DLL"), StringComparison.Ordinal)) > first, string.Join(" | ", page));
    }

    [Fact]
    public void A_failed_version_request_offers_a_retry_that_starts_the_step_again()
    {
        foreach (var package in new[] { "GameArt", "GameData", "GameRaw" }) FaultOnBothRoots(package, package + ".version", Fault.Status(500));
        Ctx.InitResourcePackages();
        RunWatching(() => Alert.IsShowing, "the failure alert");
        Assert.Equal((Text("IDS_SHELL_RESOURCES_FAILURE"), Text("IDS_COMMON_RETRY")), (Alert.TipsText!.Text, Alert.SureText!.Text));
        Assert.True(Logs.Contains("更新资源版本失败 "));
        Assert.True(Logs.Contains("HTTP 500"));

        Faults.ClearAll();
        Ctx.loadingPage!.Progress(40);
        page.Clear();
        Confirm();
        RunWatching(() => AssemblyCalls == 1, "the assemblies step after the retry");
        Assert.Equal(Text("IDS_SHELL_CHECK_VERSION") + " 0%", page[0]);
        Assert.Equal(1, Ctx.ResVersion);
        Host.StepFrames(30);
        Assert.Equal(1, AssemblyCalls);
    }

    public static TheoryData<string, string, string> ManifestFailures => new()
    {
        // what the CDN serves for GameData 1, the dialog's text, what the log names as the reason
        { "a damaged manifest", "IDS_SHELL_RESOURCES_REFUSED", "the manifest signature does not match the manifest public key" },
        { "a signed manifest the release does not name", "IDS_SHELL_RESOURCES_REFUSED", "the manifest is not the one the release names" },
        { "no manifest on either root", "IDS_SHELL_RESOURCES_FAILURE", "HTTP 503" },
    };

    [Theory]
    [MemberData(nameof(ManifestFailures))]
    public void A_failed_manifest_update_says_why_and_offers_a_retry_of_the_update_with_the_same_versions(string served, string text, string reason)
    {
        var manifest = CdnFile("GameData", "GameData_1.manifest");
        var good = File.ReadAllBytes(manifest);
        var other = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(Packages.Manifest.SignedFile.PayloadOf(good)!).Replace("tables", "tablez"));
        switch (served)
        {
            case "a damaged manifest":
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("tables", "tablez"));
                break;
            case "a signed manifest the release does not name":
                using (var key = Packer.Release.SigningKey.Load(Packed.KeyPath, createIfMissing: false))
                    File.WriteAllBytes(manifest, Packages.Manifest.SignedFile.Seal(Packages.Manifest.SignedFile.ManifestKind, other, key));
                break;
            default:
                FaultOnBothRoots("GameData", "GameData_1.manifest", Fault.Status(503));
                break;
        }
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure alert");
        Assert.Equal((Text(text), Text("IDS_COMMON_RETRY")), (Alert.TipsText!.Text, Alert.SureText!.Text));
        if (text == "IDS_SHELL_RESOURCES_REFUSED")
        {
            // A file that came but did not hold is not the network's fault: the hint says the retry fetches it again.
            Assert.Equal(Text("IDS_SHELL_HINT_REFUSED"), Alert.YellowText!.Text);
            Assert.Contains(Logs.Entries, e => e.Message.StartsWith("更新版本清单失败！the downloaded update was refused: ", StringComparison.Ordinal)
                && e.Message.Contains(Server.Url("/cdn/android/GameData/GameData_1.manifest")) && e.Message.Contains(reason));
        }
        else
        {
            Assert.Equal(Text("IDS_SHELL_DEFAULT_SUGGEST"), Alert.YellowText!.Text);
            Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("the downloaded update was refused: ", StringComparison.Ordinal));
        }
        Assert.True(Logs.Contains("更新版本清单失败！"));
        Assert.True(Logs.Contains(reason));
        Assert.Equal(0, AssemblyCalls);
        Assert.Equal(0, ResourcePackageManager.GetPackageVersion(PackageNameType.Data));

        // The CDN settles: the retry repeats the update only, no version is asked for again.
        File.WriteAllBytes(manifest, good);
        Faults.ClearAll();
        Server.RequestLog.Clear();
        Confirm();
        RunUntil(() => AssemblyCalls == 1, "the assemblies step after the retry");
        Assert.Equal(1, ResourcePackageManager.GetPackageVersion(PackageNameType.Data));
        Assert.DoesNotContain(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".version"));
    }

    [SkippableFact]
    public void A_full_disk_while_the_manifests_are_stored_tells_the_player_so_with_a_retry()
    {
        using var disk = SmallDisk.Mount(Path.Combine(Folders.PersistentData, "packages"), 256 * 1024);
        disk.Fill();
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure alert");
        Assert.Equal((Text("IDS_SHELL_DISK_FULL"), Text("IDS_COMMON_RETRY"), ""), (Alert.TipsText!.Text, Alert.SureText!.Text, Alert.YellowText!.Text));
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("更新版本清单失败！", StringComparison.Ordinal) && e.Message.Contains("cannot be stored") && e.Message.Contains("the disk is full"));

        disk.Grow(16 * 1024 * 1024);
        Confirm();
        RunUntil(() => AssemblyCalls == 1, "the assemblies step once there is room");
    }

    [Fact]
    public void Packages_that_cannot_start_end_in_an_alert_whose_buttons_restart_and_whose_hint_names_the_missing_key()
    {
        ShellSettings.AddOverride(ShellSecrets.ManifestPublicKeyName, "");
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure alert");
        Assert.Equal((Text("IDS_SHELL_INIT_FAILURE"), Text("IDS_COMMON_CONFIRM")), (Alert.TipsText!.Text, Alert.SureText!.Text));
        Assert.Equal(Text(PackageFailureHint.NoManifestKey), Alert.YellowText!.Text);
        Assert.Contains("manifest_public_key", Alert.YellowText.Text);
        Assert.True(Logs.Contains("no manifest public key is configured"));
        Confirm();
        Assert.Equal(1, Exits);
        Assert.Empty(Server.RequestLog.Snapshot());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_root_without_a_server_or_without_this_platforms_files_is_named_in_the_hint(bool serverAnswers)
    {
        // The server holds the android folders only: a desktop root answers 404 for every version file.
        var root = serverAnswers ? Server.Url("/cdn/pc") : $"http://127.0.0.1:{TestSupport.Ports.Free()}/cdn/pc";
        ServerContext.RemotePkgCdn1 = root;
        ServerContext.RemotePkgCdn2 = root;
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure alert");
        Assert.Equal(Text("IDS_SHELL_RESOURCES_FAILURE"), Alert.TipsText!.Text);
        var expected = serverAnswers
            ? string.Format(Text(PackageFailureHint.NoPlatformFiles), "pc", root)
            : string.Format(Text(PackageFailureHint.NoServer), root);
        Assert.Equal(expected, Alert.YellowText!.Text);
        if (!serverAnswers) return;

        // The next dialog, for a failure a person cannot act on from here, has the usual hint again.
        Ctx.ShowErrorAlert(Text("IDS_SHELL_RESOURCES_FAILURE"), null, PackageFailureHint.ForThisRun("the manifest signature does not match the manifest public key"));
        Assert.Equal(Text("IDS_SHELL_DEFAULT_SUGGEST"), Alert.YellowText!.Text);
    }

    [Theory]
    [InlineData(1L, false)]
    [InlineData(0L, true)]
    public void On_a_device_the_version_checks_versions_are_used_and_none_asks_the_cdn(long checkedVersion, bool cdnAsked)
    {
        Application.Platform = RuntimePlatform.Android;
        Ctx.checkApk = true;
        Ctx.remoteResVersion = Ctx.remoteDataVersion = Ctx.remoteRawVersion = checkedVersion;
        Ctx.InitResourcePackages();
        RunUntil(() => AssemblyCalls == 1 || Alert.IsShowing, "the end of the chain");
        Assert.False(Alert.IsShowing);
        // A check that gave no versions (its "ok" reply) leaves 0, which a device cannot update to: the CDN is asked then.
        Assert.Equal(cdnAsked, Server.RequestLog.Snapshot().Any(r => r.Path.EndsWith(".version")));
        Assert.Equal(cdnAsked ? 1 : checkedVersion, Ctx.ResVersion);
    }
}
