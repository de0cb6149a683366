// Faults of the real studio server on the way to the cache: a main root that is down, error statuses,
// a stall past the time-out, a truncated body, corrupted bytes and a body longer than the manifest's
// size. Each ends in a retry that succeeds or in a clear failure, and the cache never holds a file
// that disagrees with its manifest.
using Packages.Download;
using Packages.Manifest;
using Studio.Faults;

namespace Packages.Tests;

public class FaultTests : PackageTestBase
{
    private const string Art = "GameArt";

    // The largest art bundle of version 1 (about 230 KB), so truncation and stalls land mid-body.
    private ManifestBundle Big => PackedManifest(Art, "1").Bundles.MaxBy(b => b.Size)!;

    private ResourcePackage StartArtAtVersion1()
    {
        var art = StartHost(Art);
        Finish(art.UpdatePackageManifestAsync("1"));
        return art;
    }

    private List<Studio.Logging.RequestRecord> BundleRequests(string file) =>
        Server.RequestLog.Snapshot().Where(r => r.Path.EndsWith("/" + file, StringComparison.Ordinal)).ToList();

    public static TheoryData<string, bool, string, string> Cases => new()
    {
        // fault, on both roots (else the main one, once), the error ("" for success), the roots asked in order
        { "404", false, "", "cdn cdn2" },
        { "500", false, "", "cdn cdn2" },
        { "refuse", false, "", "cdn cdn2" },
        { "truncate", false, "", "cdn cdn2" },
        { "corrupt", false, "", "cdn cdn2" },
        { "404", true, "HTTP 404", "cdn cdn2 cdn cdn2" },
        { "500", true, "HTTP 500", "cdn cdn2 cdn cdn2" },
        { "corrupt", true, "is not the", "cdn cdn2 cdn cdn2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_on_a_bundle_ends_in_a_retry_or_a_clear_failure(string fault, bool bothRoots, string error, string roots)
    {
        var art = StartArtAtVersion1();
        var big = Big;
        Fault made = fault switch
        {
            "404" => Fault.Status(404),
            "500" => Fault.Status(500),
            "refuse" => Fault.Refuse(),
            "truncate" => Fault.Truncate(100_000),
            _ => Fault.Corrupt(offset: 5_000),
        };
        if (bothRoots)
        {
            Faults.Set(CdnPath("cdn", Art, big.FileName), made);
            Faults.Set(CdnPath("cdn2", Art, big.FileName), made);
        }
        else Faults.Set(CdnPath("cdn", Art, big.FileName), made.ForNext(1));
        var errors = new List<DownloadErrorData>();
        var downloader = art.CreateResourceDownloader(10, 3);
        downloader.DownloadErrorCallback = errors.Add;
        downloader.BeginDownload();
        Wait(downloader);

        var asked = BundleRequests(big.FileName);
        Assert.Equal(roots, string.Join(" ", asked.Select(r => r.Path.Split('/')[1])));
        if (error.Length == 0)
        {
            Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
            Assert.Empty(errors);
            Assert.Contains(big.FileName, CachedFiles(Art));
            // A cut body is kept and resumed; a corrupted one is thrown away and fetched again in full.
            var resumed = asked[1].Range;
            if (fault == "truncate") Assert.Matches(@"^bytes=[1-9]\d*-$", resumed);
            else Assert.Equal("", resumed);
        }
        else
        {
            Assert.Equal(Operations.OperationStatus.Failed, downloader.Status);
            Assert.Contains(big.FileName, downloader.Error);
            Assert.Contains(error, downloader.Error);
            Assert.Contains(errors, e => e.FileName == big.FileName && e.ErrorInfo.Contains(error));
            Assert.DoesNotContain(big.FileName, CachedFiles(Art));
            // A failed corrupt body is not left behind to be resumed.
            if (fault == "corrupt") Assert.Empty(CachedFiles(Art, "temp"));
        }
        AssertCacheAgrees(Art, art.ActiveManifest!);
    }

    [Fact]
    public void A_stall_past_the_time_out_moves_on_to_the_fallback_and_resumes_there()
    {
        var art = StartHost(Art, timeout: TimeSpan.FromSeconds(5));
        Finish(art.UpdatePackageManifestAsync("1"));
        var big = Big;
        Faults.Set(CdnPath("cdn", Art, big.FileName), Fault.Stall(60_000).ForNext(1));
        var downloader = art.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        var part = PartOf(Art, big.FileName);
        RunUntil(() => File.Exists(part) && new FileInfo(part).Length == 60_000, "the stalled body's first bytes are written");

        // Nothing arrives for 4 s of the clock: still waiting. Past 5 s the attempt ends.
        Advance(4);
        Host.RunUntilReal(() => downloader.IsDone, TimeSpan.FromMilliseconds(200));
        Assert.False(downloader.IsDone);
        Advance(1.5);
        Wait(downloader);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        var asked = BundleRequests(big.FileName);
        Assert.Equal(["cdn", "cdn2"], asked.Select(r => r.Path.Split('/')[1]));
        Assert.Equal("bytes=60000-", asked[1].Range);
        AssertCacheAgrees(Art, art.ActiveManifest!);
    }

    [Fact]
    public void A_body_longer_than_the_manifest_size_is_cut_and_refused()
    {
        var art = StartArtAtVersion1();
        var big = Big;
        // The CDN holds a different, longer file under the listed name.
        File.AppendAllText(CdnFile(Art, big.FileName), "more bytes than listed");
        var downloader = DownloadAll(art, retries: 1);
        Assert.Equal(Operations.OperationStatus.Failed, downloader.Status);
        Assert.Contains("longer than the " + big.Size + " bytes", downloader.Error);
        Assert.DoesNotContain(big.FileName, CachedFiles(Art));
        // The refused body leaves no partial file; other files' transfers may still be finishing
        // (the download fails as soon as one file does), so only this file's part is looked for.
        Assert.DoesNotContain(CachedFiles(Art, "temp"), f => f.StartsWith(big.FileName, StringComparison.Ordinal));
        AssertCacheAgrees(Art, art.ActiveManifest!);
    }

    [Fact]
    public void With_the_main_root_down_versions_manifests_and_bundles_come_from_the_fallback()
    {
        Faults.Set("/cdn/*", Fault.Refuse());
        var data = StartHost("GameData");
        Assert.Equal("1", Finish(data.RequestPackageVersionAsync()).PackageVersion);
        Finish(data.UpdatePackageManifestAsync("1"));
        // One file at a time, so the order of the requests is fixed.
        var downloader = data.CreateResourceDownloader(1, 3);
        downloader.BeginDownload();
        Wait(downloader);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees("GameData", data.ActiveManifest!);
        // The main root was asked until it failed often enough to be set aside (once, logged with its cause);
        // from then on every file went to the fallback at once.
        var served = CdnRequests("GameData");
        Assert.Equal(PackageSystem.Downloads.BreakerMinimumAttempts, served.Count(r => r.StartsWith("cdn ")));
        Assert.Single(Logs.Entries, e => e.Message.Contains("/cdn is set aside for 30 s") && e.Message.Contains("requests go to the other root"));
        Assert.Contains("cdn2 GameData.version", served);
        Assert.Contains("cdn2 GameData_1.manifest", served);
    }

    [Fact]
    public void A_version_request_that_gets_no_answer_times_out_on_both_roots_naming_each()
    {
        Faults.Set("/cdn*", Fault.Stall());
        var data = StartHost("GameData");
        var request = data.RequestPackageVersionAsync(true, 3);
        RunUntil(() => Server.RequestLog.ForPath(CdnPath("cdn", "GameData", "GameData.version")).Count == 1, "the main root is asked");
        Advance(3.1);
        RunUntil(() => Server.RequestLog.ForPath(CdnPath("cdn2", "GameData", "GameData.version")).Count == 1, "the fallback is asked");
        Assert.False(request.IsDone);
        Advance(3.1);
        Wait(request);
        Assert.Equal(Operations.OperationStatus.Failed, request.Status);
        Assert.Matches(@"/cdn/android/GameData/GameData\.version\?t=\d+: timed out after 3 s; fallback: .*/cdn2/android/GameData/GameData\.version\?t=\d+: timed out after 3 s", request.Error);
        Assert.Equal("", request.PackageVersion);
    }

    [Fact]
    public void A_version_file_that_is_not_a_version_text_fails_the_request()
    {
        File.WriteAllText(CdnFile("GameData", "GameData.version"), "../1\n");
        var data = StartHost("GameData");
        var request = Wait(data.RequestPackageVersionAsync());
        Assert.Equal(Operations.OperationStatus.Failed, request.Status);
        Assert.Contains("'../1' is not a version text", request.Error);
    }

    public static TheoryData<string> MainContentFaults => new() { "version", "manifest", "signature", "bundle" };

    [Theory]
    [MemberData(nameof(MainContentFaults))]
    public void Bad_content_on_the_main_root_is_fetched_again_from_the_fallback(string file)
    {
        const string Data = "GameData";
        var data = StartHost(Data);
        var bundle = PackedManifest(Data, "1").Bundles[0].FileName;
        var name = file switch
        {
            "version" => "GameData.version",
            "manifest" => "GameData_1.manifest",
            "signature" => "GameData_1.manifest",
            _ => bundle,
        };
        // Bytes inverted: a version text that is no text, a manifest whose JSON no longer matches its signature,
        // a signature (in the manifest's first line, after "manifest ecdsa-p256-sha256 ") that is no signature,
        // a bundle whose SHA-256 fails. Only the main root serves it so.
        var (offset, count) = file switch { "manifest" => (200, 1 << 20), "signature" => (30, 8), _ => (0, 1 << 20) };
        Faults.Set(CdnPath("cdn", Data, name), Fault.Corrupt(offset, count));

        Assert.Equal("1", Finish(data.RequestPackageVersionAsync(appendTimeTicks: false)).PackageVersion);
        Finish(data.UpdatePackageManifestAsync("1"));
        // No retries: the fallback is still asked once before the file fails.
        var downloader = DownloadAll(data, retries: 0);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        Assert.Equal(["cdn " + name, "cdn2 " + name], CdnRequests(Data).Where(r => r.EndsWith(" " + name)));
        AssertCacheAgrees(Data, data.ActiveManifest!);
    }
}
