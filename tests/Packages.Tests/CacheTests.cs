// The cache across starts: the scan at start drops half-written and mismatched files and keeps the parts
// a download can resume; a resumed download asks for the rest with a range request and checks the whole
// file; a start killed in the middle of a download leaves a cache that the next start repairs and
// resumes; clearing removes what the manifest no longer lists, or everything.
using System.Diagnostics;
using Packages.Manifest;
using Studio.Faults;

namespace Packages.Tests;

public class CacheTests : PackageTestBase
{
    private const string Art = "GameArt";

    private ManifestBundle Big => PackedManifest(Art, "1").Bundles.MaxBy(b => b.Size)!;

    private string PartOf(string file) => PartOf(Art, file);

    // The process number of a run that ended before this one.
    private const int EarlierRun = 4242;

    [Fact]
    public void The_scan_at_start_drops_half_written_and_mismatched_files_and_keeps_resumable_parts()
    {
        var art = StartHost(Art);
        Finish(art.UpdatePackageManifestAsync("1"));
        Assert.True(DownloadAll(art).Status == Operations.OperationStatus.Succeed);
        var v1 = art.ActiveManifest!;
        var (big, small) = (v1.Bundles.MaxBy(b => b.Size)!, v1.Bundles.MinBy(b => b.Size)!);
        var middle = v1.Bundles.First(b => b != big && b != small);
        var cdnBytes = File.ReadAllBytes(CdnFile(Art, big.FileName));

        // What killed writes and a foreign hand leave behind:
        File.WriteAllBytes(CachePath(Art, "bundles", small.FileName), cdnBytes[..10]);                 // a listed file of the wrong size
        File.Delete(CachePath(Art, "bundles", big.FileName));
        File.WriteAllBytes(PartOf(Art, big.FileName, EarlierRun), cdnBytes[..50_000]);                // a part an earlier run can hand on
        File.WriteAllBytes(PartOf(middle.FileName), new byte[middle.Size + 1]);                        // a part longer than its file
        File.Delete(CachePath(Art, "bundles", middle.FileName));
        File.WriteAllBytes(PartOf("0000.bundle"), new byte[10]);                                       // a part of no listed file
        File.WriteAllBytes(CachePath(Art, "bundles", small.FileName + ".1a2b.tmp"), new byte[10]);     // an atomic write that never ended
        File.WriteAllBytes(CachePath(Art, "manifests", "GameArt_1.manifest.77.tmp"), new byte[10]);
        File.WriteAllBytes(CachePath(Art, "bundles", "old.bundle"), new byte[10]);                     // unlisted: kept for the cleaning

        Restart();
        using var logs = new Engine.Platform.LogCapture();
        art = StartHost(Art);
        Assert.Equal("1", art.GetPackageVersion());
        var untouched = v1.Bundles.Where(b => b != big && b != small && b != middle).Select(b => b.FileName);
        Assert.Equal(untouched.Append("old.bundle").Order(StringComparer.Ordinal), CachedFiles(Art));
        Assert.Equal([Path.GetFileName(PartOf(Art, big.FileName, EarlierRun))], CachedFiles(Art, "temp"));
        Assert.DoesNotContain(CachedFiles(Art, "manifests"), f => f.EndsWith(".tmp"));
        Assert.Contains(logs.Entries, e => e.Message.Contains("the cache scan dropped 5 files"));

        // The next download resumes the kept part with a range request and fetches the others whole.
        Server.RequestLog.Clear();
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        Assert.Equal(3, downloader.TotalDownloadCount);
        Assert.Equal("bytes=50000-", Server.RequestLog.ForPath(CdnPath("cdn", Art, big.FileName)).Single().Range);
        Assert.Equal("", Server.RequestLog.ForPath(CdnPath("cdn", Art, middle.FileName)).Single().Range);
        Assert.Empty(CachedFiles(Art, "temp"));
        Finish(art.ClearUnusedCacheFilesAsync());
        AssertCacheAgrees(Art, v1);
        Assert.Equal(v1.Bundles.Select(b => b.FileName).Order(StringComparer.Ordinal), CachedFiles(Art));
    }

    [Fact]
    public void A_resumed_part_whose_bytes_are_wrong_is_thrown_away_and_fetched_again_in_full()
    {
        var art = StartHost(Art);
        Finish(art.UpdatePackageManifestAsync("1"));
        var big = Big;
        var wrong = File.ReadAllBytes(CdnFile(Art, big.FileName))[..40_000];
        wrong[100] ^= 0xFF;
        Directory.CreateDirectory(Path.GetDirectoryName(PartOf(big.FileName))!);
        File.WriteAllBytes(PartOf(big.FileName), wrong);

        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        var asked = Server.RequestLog.Snapshot().Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Path.Split('/')[1] + " " + r.Range).ToList();
        Assert.Equal(["cdn bytes=40000-", "cdn2 "], asked);
        AssertCacheAgrees(Art, art.ActiveManifest!);
    }

    [Fact]
    public void A_start_killed_in_the_middle_of_a_download_leaves_a_cache_the_next_start_repairs_and_resumes()
    {
        var big = Big;
        // Both roots send the first 80 000 bytes and then nothing, so the child is caught mid-body.
        Faults.Set(CdnPath("cdn", Art, big.FileName), Fault.Stall(80_000));
        Faults.Set(CdnPath("cdn2", Art, big.FileName), Fault.Stall(80_000));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PackageFetch.dll"), Server.Url("/cdn/android/" + Art), Server.Url("/cdn2/android/" + Art), CacheRoot, Art, "1", Packed.PublicKey })
            start.ArgumentList.Add(a);
        using (var child = Process.Start(start)!)
        {
            try
            {
                var part = PartOf(Art, big.FileName, child.Id);
                var caught = SpinWait.SpinUntil(() => child.HasExited || File.Exists(part) && new FileInfo(part).Length == 80_000, TimeSpan.FromSeconds(30));
                if (!caught || child.HasExited) Assert.Fail("the child did not reach the middle of the download: " + child.StandardError.ReadToEnd());
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
        Faults.ClearAll();
        Server.RequestLog.Clear();

        // The next start takes up the version the child chose and the part it left, and resumes it.
        var art = StartHost(Art);
        Assert.Equal("1", art.GetPackageVersion());
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        Assert.Equal("bytes=80000-", Server.RequestLog.ForPath(CdnPath("cdn", Art, big.FileName)).Single().Range);
        AssertCacheAgrees(Art, art.ActiveManifest!);
        Assert.Equal(art.ActiveManifest!.Bundles.Select(b => b.FileName).Order(StringComparer.Ordinal), CachedFiles(Art));
        Assert.Empty(CachedFiles(Art, "temp"));
    }

    [Fact]
    public void Clearing_all_removes_every_cached_file_and_part_and_keeps_the_manifests()
    {
        var data = StartHost("GameData");
        Finish(data.UpdatePackageManifestAsync("1"));
        DownloadAll(data);
        File.WriteAllBytes(PartOf("GameData", "x.bundle"), new byte[3]);
        var clear = Finish(data.ClearAllCacheFilesAsync());
        Assert.Equal(3, clear.RemovedCount);
        Assert.Empty(CachedFiles("GameData"));
        Assert.Empty(CachedFiles("GameData", "temp"));
        Assert.Contains("GameData_1.manifest", CachedFiles("GameData", "manifests"));
        // The files are fetched again, not taken for present from the transfers that brought them before.
        Server.RequestLog.Clear();
        Assert.Equal(2, DownloadAll(data).CurrentDownloadCount);
        Assert.Equal(2, CachedFiles("GameData").Length);
        Assert.Equal(2, Server.RequestLog.Snapshot().Count(r => r.Path.EndsWith(".bundle")));
        AssertCacheAgrees("GameData", data.ActiveManifest!);
    }
}
