// The release step of start-up against the studio server as CDN: the target versions are installed only
// with the signed record that names them, pinned to its manifests, and the record is remembered. A
// replayed older release, an expired record, versions of two releases mixed, a reply that disagrees, a
// record of another platform, a tampered, unsigned or missing record are refused with a dialog in the
// shell's language that retries, and offers the installed release when there is one.
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Packages.Manifest;
using Packages.Release;
using Packages.Tests;
using Packer.Release;
using Shell.Assets;
using Shell.Foundation.Settings;
using Shell.Startup;
using Studio.Faults;

namespace Shell.Tests.Startup;

public class ReleaseStepTests : PackageTestBase
{
    private static readonly string[] Packages = ["GameArt", "GameData", "GameRaw"];

    private string RecordFile => Path.Combine(Cdn, "android", PackageFileNames.ReleaseRecordFile);

    private string InstalledFile => InstalledRelease.PathFor(ResourcePackageManager.CacheRootFolder, Packed.PublicKey);

    private string Text(string key) => T.TI18N(key);

    private ReleaseRecord CdnRecord()
    {
        using var key = ManifestSignature.LoadPublicKey(Packed.PublicKey);
        return ReleaseRecord.Open(File.ReadAllBytes(RecordFile), key, RecordFile);
    }

    // A record of art, data and raw at these versions, with the hashes of the manifests on the CDN.
    private ReleaseRecord Record(long number, int version, string platform = "android", DateTimeOffset? published = null, DateTimeOffset? expires = null)
    {
        var packages = Packages.Select(name =>
        {
            var payload = SignedFile.PayloadOf(File.ReadAllBytes(CdnFile(name, PackageFileNames.ManifestFile(name, version.ToString()))))!;
            return new ReleasedPackage(name, version.ToString(), Convert.ToHexStringLower(SHA256.HashData(payload)));
        }).ToList();
        var at = published ?? PackedContent.ReleasedAt;
        return new ReleaseRecord(number, platform, at, expires ?? at + PackedContent.Lifetime, packages);
    }

    // Release <paramref name="number"/> of GameArt 2 with GameData 1 and GameRaw 1: what the next publish makes.
    private ReleaseRecord WithArt2(long number)
    {
        var record = Record(number, 1);
        return new ReleaseRecord(number, "android", record.Published, record.Expires, [Record(number, 2).Packages[0], .. record.Packages.Skip(1)]);
    }

    // Signs <paramref name="record"/> as the CDN's record in this test's tree, or in the tree <paramref name="cdn"/>.
    private void ServeRecord(ReleaseRecord record, string? cdn = null)
    {
        using var key = SigningKey.Load(Packed.KeyPath, createIfMissing: false);
        File.WriteAllBytes(cdn == null ? RecordFile : Path.Combine(cdn, "android", PackageFileNames.ReleaseRecordFile), record.Seal(key));
    }

    // The record as the CDN would serve it: signed with the release key, opened as the shell opens it.
    private ReleaseRecord Sealed(ReleaseRecord record)
    {
        using var key = SigningKey.Load(Packed.KeyPath, createIfMissing: false);
        using var publicKey = ManifestSignature.LoadPublicKey(Packed.PublicKey);
        return ReleaseRecord.Open(record.Seal(key), publicKey, "test");
    }

    private void SetVersionFile(string package, int version) => File.WriteAllText(CdnFile(package, PackageFileNames.VersionFile(package)), version + "\n");

    private void RunChain()
    {
        Ctx.InitResourcePackages();
        RunUntil(() => AssemblyCalls == 1 || Alert.IsShowing, "the end of the patch update");
    }

    private long InstalledNumber => InstalledRelease.Load(InstalledFile, Packed.PublicKey, out _)?.Number ?? 0;

    [Fact]
    public void The_release_is_installed_pinned_to_its_manifests_and_remembered()
    {
        RunChain();
        Assert.False(Alert.IsShowing);
        var record = CdnRecord();
        Assert.Equal(2, record.Number);
        Assert.Equal(2, InstalledNumber);
        foreach (var name in Packages)
            Assert.Equal(record.Find(name)!.ManifestSha256, global::Packages.PackageSystem.GetPackage(name).ActiveManifest!.Sha256);
        Assert.True(Logs.Contains("release 2 accepted: GameArt 1, GameData 1, GameRaw 1"));
        // Asked with a time stamp, so no cache answers for it.
        Assert.Matches(@"^t=\d+$", Server.RequestLog.ForPath("/cdn/android/release.record").Single().Query);
    }

    public static TheoryData<string, string, bool, string> Refusals => new()
    {
        // what the CDN serves, the dialog's text, whether the installed release is offered, what the log says
        { "an older release", "IDS_SHELL_RELEASE_OLDER", true, "release 2 is older than release 5, which this device installed" },
        { "an expired record", "IDS_SHELL_RELEASE_EXPIRED", true, "release 2 expired at 2025-12-31 12:00:00 UTC" },
        { "an expired record on a first start", "IDS_SHELL_RELEASE_EXPIRED", false, "release 2 expired at" },
        { "mixed versions", "IDS_SHELL_RELEASE_MIXED", true, "GameArt 2 (from the CDN's version files) is not what release 2 names (GameArt 1)" },
        { "another platform's record", "IDS_SHELL_RELEASE_MIXED", false, "release 2 is for platform 'pc', not 'android'" },
        { "a tampered record", "IDS_SHELL_RELEASE_INVALID", false, "the release signature does not match the manifest public key" },
        { "an unsigned record", "IDS_SHELL_RELEASE_INVALID", false, "the release is not signed" },
        { "a manifest as the record", "IDS_SHELL_RELEASE_INVALID", false, "the file is signed as a manifest, not as a release" },
        { "no record", "IDS_SHELL_RESOURCES_FAILURE", false, "release.record?t=" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_release_that_cannot_be_trusted_is_refused_with_a_retry(string served, string text, bool installedOffered, string logged)
    {
        using var key = SigningKey.Load(Packed.KeyPath, createIfMissing: false);
        var installed = served == "an older release" ? Record(5, 2) : Record(1, 1);
        if (installedOffered) InstalledRelease.Save(InstalledFile, Packed.PublicKey, Sealed(installed));
        var current = CdnRecord();
        switch (served)
        {
            case "an older release":
                break; // the CDN's release 2 is older than the installed 5
            case "an expired record" or "an expired record on a first start":
                ServeRecord(Record(2, 1, published: new DateTimeOffset(2025, 12, 1, 0, 0, 0, TimeSpan.Zero), expires: new DateTimeOffset(2025, 12, 31, 12, 0, 0, TimeSpan.Zero)));
                break;
            case "mixed versions":
                SetVersionFile("GameArt", 2);
                break;
            case "another platform's record":
                ServeRecord(Record(2, 1, platform: "pc"));
                break;
            case "a tampered record":
                File.WriteAllText(RecordFile, File.ReadAllText(RecordFile).Replace("\"release\": 2", "\"release\": 9"));
                break;
            case "an unsigned record":
                File.WriteAllBytes(RecordFile, current.Write());
                break;
            case "a manifest as the record":
                File.WriteAllBytes(RecordFile, SignedFile.Seal(SignedFile.ManifestKind, current.Write(), key));
                break;
            case "no record":
                File.Delete(RecordFile);
                break;
        }

        RunChain();
        Assert.True(Alert.IsShowing);
        // The hint line says that the installed release can be played only when it can; without one, only a record that
        // could not be fetched keeps the network hint, a damaged or foreign one says the retry fetches it again, and the others have none.
        var hint = installedOffered ? Text("IDS_SHELL_HINT_PLAY_INSTALLED")
            : text == "IDS_SHELL_RESOURCES_FAILURE" ? Text("IDS_SHELL_DEFAULT_SUGGEST")
            : text == "IDS_SHELL_RELEASE_INVALID" ? Text("IDS_SHELL_HINT_REFUSED") : "";
        Assert.Equal((Text(text), Text("IDS_COMMON_RETRY"), Text(installedOffered ? "IDS_SHELL_PLAY_INSTALLED" : "IDS_COMMON_CANCEL"), hint),
            (Alert.TipsText!.Text, Alert.SureText!.Text, Alert.CancelText!.Text, Alert.YellowText!.Text));
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("release refused: ") && e.Message.Contains(logged));
        Assert.Equal(0, AssemblyCalls);
        Assert.Equal(installedOffered ? installed.Number : 0, InstalledNumber);
        Assert.All(Packages, name => Assert.Null(global::Packages.PackageSystem.GetPackage(name).ActiveManifest));

        // Without an installed release, cancel ends the application as in every start-up dialog.
        if (!installedOffered)
        {
            Cancel();
            Assert.Equal(1, Exits);
        }
    }

    [Fact]
    public void Going_on_with_the_installed_release_plays_it_pinned_to_its_own_manifests()
    {
        // This device installed release 5 (every package at version 2); the CDN replays release 2 (version 1).
        var installed = Record(5, 2);
        InstalledRelease.Save(InstalledFile, Packed.PublicKey, Sealed(installed));
        RunChain();
        Assert.Equal(Text("IDS_SHELL_RELEASE_OLDER"), Alert.TipsText!.Text);

        Cancel();
        RunUntil(() => AssemblyCalls == 1, "the assemblies step with the installed release");
        Assert.False(Alert.IsShowing);
        Assert.Equal(Text("IDS_COMMON_CANCEL"), Alert.CancelText!.Text);
        Assert.Equal((2L, 2L), (Ctx.ResVersion, Ctx.DataVersion));
        foreach (var name in Packages)
            Assert.Equal(installed.Find(name)!.ManifestSha256, global::Packages.PackageSystem.GetPackage(name).ActiveManifest!.Sha256);
        Assert.Equal(5, InstalledNumber);
        Assert.True(Logs.Contains("playing the installed release 5"));
    }

    [Fact]
    public void A_retry_once_the_cdn_settles_installs_the_release()
    {
        // A publish caught half-way: one version file is ahead of the record.
        SetVersionFile("GameArt", 2);
        RunChain();
        Assert.Equal(Text("IDS_SHELL_RELEASE_MIXED"), Alert.TipsText!.Text);

        // The publish finishes: release 3 names GameArt 2.
        ServeRecord(WithArt2(3));
        Confirm();
        RunUntil(() => AssemblyCalls == 1, "the assemblies step after the retry");
        Assert.Equal((2L, 1L), (Ctx.ResVersion, Ctx.DataVersion));
        Assert.Equal(3, InstalledNumber);
    }

    [Theory]
    [InlineData("the installed release is ahead of the main root")]
    [InlineData("the version reply is ahead of the main root")]
    [InlineData("the fallback is behind the main root")]
    public async Task A_valid_record_of_the_main_root_that_is_refused_is_asked_of_the_fallback_once_and_the_newer_one_is_judged(string when)
    {
        // The main root is an edge of its own, at release 2 (every package at 1) until the case says otherwise; the
        // test's server is the fallback. The versions come from the version reply, as on a device.
        var edgeTree = Packed.CopyCdn(Path.Combine(Temp, "edge"));
        await using var edge = new Studio.StudioServer();
        await edge.StartAsync(new Studio.StudioServerOptions { CdnRoot = edgeTree });
        ServerContext.RemotePkgCdn1 = edge.Url("/cdn/android");
        Application.Platform = RuntimePlatform.Android;
        Ctx.checkApk = true;
        (Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion) = (1, 1, 1);
        switch (when)
        {
            case "the installed release is ahead of the main root":
                // This device installed release 3 (a refresh of the same versions) from the fallback; the edge still serves 2.
                InstalledRelease.Save(InstalledFile, Packed.PublicKey, Sealed(Record(3, 1)));
                ServeRecord(Record(3, 1));
                break;
            case "the version reply is ahead of the main root":
                // The reply names release 3's GameArt 2; the edge still serves release 2, which names GameArt 1.
                ServeRecord(WithArt2(3));
                Ctx.remoteResVersion = 2;
                break;
            case "the fallback is behind the main root":
                // The main root serves release 3 already, which a stale reply does not agree with; the fallback's release 2
                // would agree, but it is older: the main root's refusal stands.
                ServeRecord(WithArt2(3), edgeTree);
                break;
        }
        RunChain();

        var accepted = when != "the fallback is behind the main root";
        Assert.Equal(accepted, !Alert.IsShowing);
        var (mainServes, fallbackServes) = accepted ? (2, 3) : (3, 2);
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith($"release record of the main root ({edge.Url("/cdn/android/release.record")}): release {mainServes} "));
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith($"release {mainServes} of the main root is refused ("));
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith($"release record of the fallback root ({Server.Url("/cdn2/android/release.record")}): release {fallbackServes} "));
        // One extra request, and only for the record.
        Assert.Single(edge.RequestLog.ForPath("/cdn/android/release.record"));
        Assert.Single(Server.RequestLog.ForPath("/cdn2/android/release.record"));
        if (accepted)
        {
            Assert.True(Logs.Contains("release 3 accepted: "));
            Assert.Equal(1, AssemblyCalls);
            Assert.Equal(3, InstalledNumber);
            Assert.Equal(Ctx.remoteResVersion, Ctx.ResVersion);
        }
        else
        {
            Assert.Equal(Text("IDS_SHELL_RELEASE_MIXED"), Alert.TipsText!.Text);
            Assert.Contains(Logs.Entries, e => e.Message.StartsWith("release refused: ") && e.Message.Contains("is not what release 3 names"));
            Assert.Equal(0, InstalledNumber);
        }
    }

    [Fact]
    public void On_a_device_a_version_reply_that_disagrees_with_the_record_is_refused()
    {
        Application.Platform = RuntimePlatform.Android;
        Ctx.checkApk = true;
        (Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion) = (1, 2, 1);
        RunChain();
        Assert.Equal(Text("IDS_SHELL_RELEASE_MIXED"), Alert.TipsText!.Text);
        Assert.True(Logs.Contains("GameData 2 (from the version reply) is not what release 2 names (GameData 1)"));
        // The device asked no version file: the reply's versions were checked against the record as they came.
        Assert.DoesNotContain(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".version"));
    }

    [Fact]
    public void On_a_device_a_version_reply_that_names_only_some_versions_gives_way_to_the_cdn_s_version_files()
    {
        // "dataVer" was malformed, so the reply applied "resVer" alone: the three go together or not at all.
        Application.Platform = RuntimePlatform.Android;
        Ctx.checkApk = true;
        (Ctx.remoteResVersion, Ctx.remoteDataVersion, Ctx.remoteRawVersion) = (1, 0, 0);
        RunChain();
        Assert.False(Alert.IsShowing);
        Assert.Equal(1, AssemblyCalls);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("the version reply named only some of resVer, dataVer and rawVer"));
        Assert.Contains(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".version"));
    }

    [Fact]
    public void A_damaged_record_on_the_main_root_is_taken_from_the_fallback()
    {
        Faults.Set("/cdn/android/release.record", Fault.Corrupt(offset: 30, count: 8));
        RunChain();
        Assert.False(Alert.IsShowing);
        Assert.Equal(2, InstalledNumber);
        Assert.Single(Server.RequestLog.ForPath("/cdn2/android/release.record"));
    }

    [Fact]
    public void An_installed_record_that_cannot_be_read_counts_as_none_and_is_replaced()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InstalledFile)!);
        File.WriteAllBytes(InstalledFile, Encoding.UTF8.GetBytes("{ \"format\": 1, \"release\": "));
        RunChain();
        Assert.False(Alert.IsShowing);
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("the installed release is not known: ") && e.Message.Contains("is not signed"));
        Assert.Equal(2, InstalledNumber);
    }

    [Fact]
    public void An_installed_record_changed_on_disk_is_not_trusted_so_it_cannot_lock_out_later_releases()
    {
        // The device installed release 1; its file is then edited to claim the highest release there can be.
        InstalledRelease.Save(InstalledFile, Packed.PublicKey, Sealed(Record(1, 1)));
        File.WriteAllText(InstalledFile, File.ReadAllText(InstalledFile).Replace("\"release\": 1,", "\"release\": 9223372036854775807,"));
        RunChain();
        Assert.False(Alert.IsShowing);
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("the installed release is not known: ") && e.Message.Contains("signature does not match"));
        Assert.Equal(2, InstalledNumber);
    }
}
