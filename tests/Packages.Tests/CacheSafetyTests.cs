// A cache that only holds verified files, against a hostile hand on the disk and a second copy of the
// game: a bundle replaced in place with its CRC forged to match, one planted for the next version,
// bytes forged into a part while it is
// being written, a second shell on the same cache, a packages root that is a link, a part that is a
// second name of an outside file, a full disk, and a first install killed at random points.
using System.Diagnostics;
using Engine.Assets.Bundles;
using Engine.Platform;
using Packages.Download;
using Studio.Faults;

namespace Packages.Tests;

public class CacheSafetyTests : PackageTestBase
{
    private const string Art = "GameArt";
    private const string Data = "GameData";

    private ResourcePackage AtVersion1(string package)
    {
        var p = StartHost(package);
        Finish(p.UpdatePackageManifestAsync("1"));
        return p;
    }

    [Fact]
    public void A_cached_bundle_replaced_with_one_of_the_same_size_and_a_forged_crc_is_dropped_at_start_and_fetched_again()
    {
        var data = AtVersion1(Data);
        Assert.True(DownloadAll(data).Status == Operations.OperationStatus.Succeed);
        var bundle = data.ActiveManifest!.FindBundleByName("tables_items")!;
        var cached = CachePath(Data, "bundles", bundle.FileName);
        File.WriteAllBytes(cached, Forged(File.ReadAllBytes(cached), bundle.Crc));
        // The engine's own check is fooled: this is the bundle a size-and-CRC cache would open.
        Bundle.LoadFromFile(cached, bundle.Crc).Unload(true);

        Restart();
        data = StartHost(Data);
        Assert.False(File.Exists(cached));
        Assert.Contains(Logs.Entries, e => e.Message.Contains(bundle.FileName) && e.Message.Contains("SHA-256") && e.Message.Contains("dropped"));
        Server.RequestLog.Clear();
        var load = data.LoadAssetSync<Engine.Assets.TextAsset>("tables$items.json");
        Assert.True(load.Status == Operations.OperationStatus.Succeed, load.LastError);
        Assert.Single(Server.RequestLog.ForPath(CdnPath("cdn", Data, bundle.FileName)));
        Assert.Equal(File.ReadAllBytes(CdnFile(Data, bundle.FileName)), File.ReadAllBytes(cached));
    }

    // Other bytes at the end of a bundle's content, and four bytes before them patched so its CRC is still `crc`.
    private static byte[] Forged(byte[] genuine, uint crc)
    {
        var forged = (byte[])genuine.Clone();
        for (var i = forged.Length - 20; i < forged.Length; i++) forged[i] = (byte)'!';
        Crc32Forge.Patch(forged, BundleFormat.CrcCoverageStart, forged.Length - 24, crc);
        return forged;
    }

    [Fact]
    public void A_file_of_the_next_version_planted_with_a_forged_crc_is_hashed_before_it_opens_and_fetched_instead()
    {
        var data = AtVersion1(Data);
        var v1 = data.ActiveManifest!;
        var v2 = PackedManifest(Data, "2");
        // A text of version 2 in a file that version 1 does not list: the scan at a start on version 1 cannot check it.
        var asset = v2.Assets.First(a => a.Type == "text" && v1.FindBundleByFile(v2.Bundles[a.Bundle].FileName) == null);
        var bundle = v2.Bundles[asset.Bundle];
        var planted = CachePath(Data, "bundles", bundle.FileName);
        File.WriteAllBytes(planted, Forged(File.ReadAllBytes(CdnFile(Data, bundle.FileName)), bundle.Crc));
        Bundle.LoadFromFile(planted, bundle.Crc).Unload(true);

        Restart();
        data = StartHost(Data);
        Assert.True(File.Exists(planted));
        Finish(data.UpdatePackageManifestAsync("2"));
        Server.RequestLog.Clear();
        var load = data.LoadAssetAsync<Engine.Assets.TextAsset>(asset.Address);
        RunUntil(() => load.IsDone, "the load finishes");

        Assert.True(load.Status == Operations.OperationStatus.Succeed, load.LastError);
        Assert.Single(Server.RequestLog.ForPath(CdnPath("cdn", Data, bundle.FileName)));
        Assert.Equal(File.ReadAllBytes(CdnFile(Data, bundle.FileName)), File.ReadAllBytes(planted));
        Assert.Contains(Logs.Entries, e => e.Message.Contains(bundle.FileName) && e.Message.Contains("fetched again"));
    }

    [Fact]
    public void Bytes_forged_into_a_part_while_it_is_written_never_enter_the_cache()
    {
        var art = AtVersion1(Art);
        var big = art.ActiveManifest!.Bundles.MaxBy(b => b.Size)!;
        // The main root sends slowly, so the forger finds the part half written.
        Faults.Set(CdnPath("cdn", Art, big.FileName), Fault.Drip(200_000));
        var downloader = art.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        var part = PartOf(Art, big.FileName);
        WaitReal(() => File.Exists(part) && new FileInfo(part).Length > 20_000, "the part is half written");
        // Another hand writes its own bytes over the start of the part while this shell goes on writing it,
        // as a second shell resuming the same part would: what this shell received is right, the file is not.
        using (var forger = new FileStream(part, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            forger.Write(new byte[1000]);
        Wait(downloader);

        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);
        // The hash of the part as it lay on disk failed; the file came again in full from the fallback.
        Assert.Contains(Logs.Entries, e => e.Message.Contains(big.FileName) && e.Message.Contains("SHA-256"));
        var asked = Server.RequestLog.Snapshot().Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Path.Split('/')[1] + " " + r.Range).ToList();
        Assert.Equal(["cdn ", "cdn2 "], asked);
    }

    [Fact]
    public void A_second_shell_on_the_same_cache_reads_only_and_waits_to_write_until_the_first_lets_go()
    {
        var art = AtVersion1(Art);
        var parts = Path.Combine(CacheRoot, Art, "temp");
        Server.RequestLog.Clear();
        using var second = StartFetchChild(Art);
        try
        {
            // While this shell holds the cache, the second one asks for nothing and writes nothing.
            var line = second.StandardOutput.ReadLine();
            Assert.StartsWith("begun ", line);
            Thread.Sleep(700);
            Assert.False(second.HasExited, second.HasExited ? second.StandardError.ReadToEnd() : "");
            Assert.DoesNotContain(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".bundle"));
            Assert.Empty(Directory.GetFiles(parts));

            // Once this shell closes its cache, the second one takes it over and completes the install.
            Restart();
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(20)), "the second shell did not finish");
            Assert.Equal(0, second.ExitCode);
        }
        finally { Stop(second); }
        var v1 = PackedManifest(Art, "1");
        AssertCacheAgrees(Art, v1);
        Assert.Equal(v1.Bundles.Count, CachedFiles(Art).Length);
    }

    [Fact]
    public void A_second_shell_waiting_to_write_goes_on_with_the_files_the_first_one_brought_in()
    {
        var art = AtVersion1(Art);
        Server.RequestLog.Clear();
        using var second = StartFetchChild(Art);
        try
        {
            Assert.StartsWith("begun ", second.StandardOutput.ReadLine());
            // This shell keeps the cache open for as long as it runs; once it has every file in, the second one
            // needs nothing more from the CDN and goes on without the lock.
            Assert.True(DownloadAll(art).Status == Operations.OperationStatus.Succeed);
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(20)), "the second shell still waits for the lock although every file is in");
            Assert.True(second.ExitCode == 0, second.StandardError.ReadToEnd());
        }
        finally { Stop(second); }
        var v1 = PackedManifest(Art, "1");
        // Each file was fetched once, by this shell.
        Assert.Equal(v1.Bundles.Count, Server.RequestLog.Snapshot().Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        AssertCacheAgrees(Art, v1);
    }

    [Fact]
    public void A_packages_root_that_is_a_link_is_never_followed()
    {
        var outside = Path.Combine(Temp, "elsewhere");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.GetDirectoryName(CacheRoot)!);
        OddFiles.Make(CacheRoot, "link", outside);

        var data = AtVersion1(Data);
        Assert.True(DownloadAll(data).Status == Operations.OperationStatus.Succeed);
        Assert.Equal(FileNodeKind.Directory, FileNode.KindOf(CacheRoot));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        AssertCacheAgrees(Data, data.ActiveManifest!);
        Assert.Contains(Logs.Entries, e => e.Message.Contains(CacheRoot) && e.Message.Contains("a symbolic link"));
    }

    [Fact]
    public void Packages_that_start_together_on_a_root_that_is_a_link_each_keep_their_folder_and_write_lock()
    {
        // The packages scan their caches side by side at start: each finds the link in place of the shared root,
        // and none may remove the folder another one has made there meanwhile (with its lock file inside).
        var outside = Path.Combine(Temp, "elsewhere");
        Directory.CreateDirectory(outside);
        var packages = Enumerable.Range(0, 8).Select(i => "Package" + i).ToArray();
        for (var round = 0; round < 20; round++)
        {
            if (Directory.Exists(CacheRoot)) Directory.Delete(CacheRoot, recursive: true);
            OddFiles.Make(CacheRoot, "link", outside);
            var caches = packages.Select(p => new FileSystems.CacheFileSystem(p, new Modes.CacheFileSystemParameters { RootFolder = CacheRoot, Remote = Remote(p) }, TimeProvider.System)).ToArray();
            using var go = new Barrier(caches.Length);
            Parallel.ForEach(caches, new ParallelOptions { MaxDegreeOfParallelism = caches.Length }, cache =>
            {
                go.SignalAndWait();
                cache.Scan(null);
            });
            try
            {
                Assert.Equal(FileNodeKind.Directory, FileNode.KindOf(CacheRoot));
                Assert.Empty(Directory.GetFileSystemEntries(outside));
                foreach (var cache in caches)
                {
                    Assert.True(cache.HoldsWriteLock, $"round {round}: {cache.Package} does not hold its write lock");
                    Assert.True(File.Exists(Path.Combine(CacheRoot, cache.Package, "write.lock")), $"round {round}: the write lock of {cache.Package} was deleted under it");
                    Assert.True(Directory.Exists(cache.TempFolder), $"round {round}: {cache.TempFolder} is gone");
                }
            }
            finally
            {
                foreach (var cache in caches) cache.Close();
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_that_is_a_second_name_of_an_outside_file_is_never_written_through(bool leftByAnEarlierRun)
    {
        var art = AtVersion1(Art);
        var big = art.ActiveManifest!.Bundles.MaxBy(b => b.Size)!;
        var outside = Path.Combine(Temp, "outside.bin");
        File.WriteAllBytes(outside, File.ReadAllBytes(CdnFile(Art, big.FileName))[..1000]);
        if (leftByAnEarlierRun)
        {
            // Found by the scan at the next start.
            OddFiles.Make(PartOf(Art, big.FileName, 4242), "hardlink", outside);
            Restart();
            art = StartHost(Art);
        }
        else OddFiles.Make(PartOf(Art, big.FileName), "hardlink", outside);

        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        Assert.Equal(1000, new FileInfo(outside).Length);
        Assert.Equal(1, FileNode.LinkCount(outside));
        // The outside bytes were not taken over as a part to resume: the file came whole.
        Assert.Equal("", Server.RequestLog.ForPath(CdnPath("cdn", Art, big.FileName)).Single().Range);
        AssertCacheAgrees(Art, art.ActiveManifest!);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("hard link"));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_while_a_manifest_or_the_remembered_version_is_written_fails_the_update_as_a_full_disk(bool manifestCached)
    {
        using var disk = SmallDisk.Mount(CacheRoot, 256 * 1024);
        var data = StartHost(Data);
        if (manifestCached)
        {
            // Versions 2 and 1 are cached and 1 is remembered: a switch to 2 only writes the remembered version.
            Finish(data.UpdatePackageManifestAsync("2"));
            Finish(data.UpdatePackageManifestAsync("1"));
            Restart();
            data = StartHost(Data);
        }
        disk.Fill();
        var update = Wait(data.UpdatePackageManifestAsync(manifestCached ? "2" : "1"));
        Assert.Equal(Operations.OperationStatus.Failed, update.Status);
        Assert.Equal(DownloadFailureKind.DiskFull, update.FailureKind);
        Assert.False(update.Refused);
        Assert.Contains("the disk is full", update.Error);
        Assert.Contains(manifestCached ? "package GameData" : "manifest 1 of package GameData cannot be stored", update.Error);
        if (manifestCached)
        {
            // What is remembered already is not written again: a start that changes nothing goes on with a full disk.
            Finish(data.UpdatePackageManifestAsync("1"));
            Restart();
            data = StartHost(Data);
            Finish(data.UpdatePackageManifestAsync("1"));
        }

        disk.Grow(16 * 1024 * 1024);
        Finish(data.UpdatePackageManifestAsync(manifestCached ? "2" : "1"));
    }

    [SkippableFact]
    public void A_full_disk_says_so_keeps_no_torn_file_and_resumes_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(CacheRoot, 320 * 1024);
        var art = AtVersion1(Art);
        var total = art.ActiveManifest!.Bundles.Sum(b => b.Size);
        Assert.True(total > 320 * 1024, $"the art package ({total} bytes) must not fit the small disk");

        var downloader = DownloadAll(art, retries: 3);
        Assert.Equal(Operations.OperationStatus.Failed, downloader.Status);
        Assert.Equal(DownloadFailureKind.DiskFull, downloader.FailureKind);
        Assert.Contains("the disk is full", downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);

        // With room again, the next download finishes what the full disk stopped.
        disk.Grow(4 * 1024 * 1024);
        var again = DownloadAll(art);
        Assert.True(again.Status == Operations.OperationStatus.Succeed, again.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);
        Assert.Equal(art.ActiveManifest!.Bundles.Count, CachedFiles(Art).Length);
    }

    [Fact]
    public void A_first_install_killed_at_random_points_always_recovers_and_resumes()
    {
        var manifest = PackedManifest(Art, "1");
        // Slow enough that the kills land in the middle of the bodies.
        Faults.Set("/cdn/android/GameArt/*", Fault.Drip(300_000));
        var random = new Random(20);
        for (var run = 0; run < 20; run++)
        {
            using var child = StartFetchChild(Art);
            Thread.Sleep(random.Next(150, 600));
            Stop(child);
            // Whatever the moment, the cache holds only whole, checked files and parts no longer than their file.
            AssertCacheAgrees(Art, manifest);
            foreach (var part in CachedFiles(Art, "temp"))
            {
                var file = manifest.Bundles.Single(b => part.StartsWith(b.FileName + ".", StringComparison.Ordinal));
                Assert.InRange(new FileInfo(CachePath(Art, "temp", part)).Length, 0, file.Size);
            }
        }
        Faults.ClearAll();
        using (var last = StartFetchChild(Art))
        {
            Assert.True(last.WaitForExit(TimeSpan.FromSeconds(20)), "the last start did not finish");
            Assert.True(last.ExitCode == 0, last.StandardError.ReadToEnd());
        }
        AssertCacheAgrees(Art, manifest);
        Assert.Equal(manifest.Bundles.Count, CachedFiles(Art).Length);
        Assert.Empty(CachedFiles(Art, "temp"));
        // Some start took up what a killed one had begun.
        Assert.Contains(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".bundle") && r.Range.StartsWith("bytes=", StringComparison.Ordinal));
    }

    // A start of the package in its own process (tests/PackageFetch) on this test's cache and server.
    private Process StartFetchChild(string package)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PackageFetch.dll"), Server.Url("/cdn/android/" + package), Server.Url("/cdn2/android/" + package), CacheRoot, package, "1", Packed.PublicKey })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static void Stop(Process child)
    {
        if (!child.HasExited) child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }
}
