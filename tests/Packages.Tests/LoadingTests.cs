// Loads and handles: handles of one location share one load, assets of one bundle share its file and
// its single on-demand download; a bundle stays open while any handle holds it and unloads after; a
// forced synchronous load finishes a load under way; a decryption service's stream is closed when its
// bundle unloads and when its load fails; downloaders report counts, bytes and their end; tags choose
// what a downloader fetches.
using Engine.Assets;
using Engine.Assets.Bundles;
using Packages.Download;
using Packages.Loading;
using Packages.Modes;
using Packages.Services;

namespace Packages.Tests;

public class LoadingTests : PackageTestBase
{
    private const string Data = "GameData";

    /// <summary>
    /// The update must come before any load, as a fresh cache gives the package no remembered
    /// manifest. Finish asserts success, so a broken setup stops the test here and not at a later,
    /// less clear line.
    /// </summary>
    private ResourcePackage DataAtVersion(string version, IDecryptionServices? decryption = null)
    {
        var data = StartHost(Data, decryption);
        Finish(data.UpdatePackageManifestAsync(version));
        return data;
    }

    /// <summary>
    /// Reads the file name from the active manifest, so it may be called only after an update has
    /// succeeded; before that it throws on the null manifest.
    /// </summary>
    private string WorldBundle(ResourcePackage data) => data.ActiveManifest!.FindBundleByName("tables_world")!.FileName;

    [Fact]
    public void Handles_share_one_load_and_one_download_and_the_bundle_unloads_once_no_handle_holds_it()
    {
        var data = DataAtVersion("1");
        var levels1 = data.LoadAssetAsync<TextAsset>("tables$levels.json");
        var levels2 = data.LoadAssetAsync<TextAsset>("tables$levels.json");
        var texts = data.LoadAssetAsync<TextAsset>("tables$texts.json");
        // All three handles are taken before a frame is stepped, so this covers sharing during a
        // load and not only after one.
        RunUntil(() => levels1.IsDone && levels2.IsDone && texts.IsDone, "the loads finish");

        Assert.Same(levels1.AssetObject, levels2.AssetObject);
        Assert.Contains("古堡大厅", levels1.GetAssetObject<TextAsset>()!.Text);
        Assert.NotNull(texts.AssetObject);
        // Two assets of one bundle, three handles: one request for its file, one open bundle.
        Assert.Single(Server.RequestLog.ForPath(CdnPath("cdn", Data, WorldBundle(data))));
        Assert.Equal(1, data.LoadedBundleCount);

        // Of the three handles only levels2 is left after these two releases. It keeps the bundle
        // open, so the count stays at 1, while levels1 turns invalid and gives no asset.
        levels1.Release();
        texts.Release();
        data.UnloadUnusedAssets();
        Assert.Equal(1, data.LoadedBundleCount);
        Assert.Null(levels1.AssetObject);
        Assert.False(levels1.IsValid);
        Assert.NotNull(levels2.AssetObject);

        levels2.Release();
        levels2.Release(); // a second release of one handle gives nothing back twice
        data.UnloadUnusedAssets();
        Assert.Equal(0, data.LoadedBundleCount);
    }

    [Fact]
    public void A_forced_synchronous_load_finishes_a_load_under_way_and_fetches_its_file()
    {
        var data = DataAtVersion("1");
        var pending = data.LoadAssetAsync<TextAsset>("tables$items.json");
        var completions = 0;
        // Subscribed before the forced load. The count must be 1 right after it, with no frame
        // stepped, so the callback has to run inside LoadAssetSync and only once.
        pending.Completed += _ => completions++;
        // Guards the premise: had the load already ended here, the rest would say nothing about
        // finishing one under way.
        Assert.False(pending.IsDone);
        var sync = data.LoadAssetSync<TextAsset>("tables$items.json");
        Assert.True(pending.IsDone && sync.IsDone);
        Assert.Equal(1, completions);
        Assert.Contains("木剑", sync.GetAssetObject<TextAsset>()!.Text);
        // The cache began empty, so the file can only be there because the load fetched it.
        Assert.Contains(data.ActiveManifest!.FindBundleByName("tables_items")!.FileName, CachedFiles(Data));
    }

    [Fact]
    public void Loads_of_unknown_or_mistyped_locations_fail_with_the_reason()
    {
        var data = DataAtVersion("1");
        // Three different failures: a location the manifest lacks, an asset that exists but is no
        // Sprite, and a bundle asset asked for as a raw file. None throws at the call; each handle
        // ends and carries its reason in LastError.
        var unknown = data.LoadAssetAsync<TextAsset>("tables$nothing.json");
        var wrongType = data.LoadAssetAsync<Sprite>("tables$items.json");
        var rawOfBundle = data.LoadRawFileAsync("tables$items.json");
        RunUntil(() => unknown.IsDone && wrongType.IsDone && rawOfBundle.IsDone, "the loads finish");
        Assert.Contains("location 'tables$nothing.json' is not in package GameData version 1", unknown.LastError);
        Assert.Contains("holds no Sprite at 'tables$items.json'", wrongType.LastError);
        Assert.Contains("is a bundle asset, not a raw file", rawOfBundle.LastError);
        Assert.Equal("", rawOfBundle.GetRawFilePath());
    }

    [Fact]
    public void A_decryption_services_stream_is_closed_when_its_bundle_unloads_and_when_its_load_fails()
    {
        var streams = new StreamOpener();
        // Start checks only sizes, so a damaged cached file gets as far as being opened.
        var data = StartHost(Data, streams, verify: FileVerifyLevel.Middle);
        Finish(data.UpdatePackageManifestAsync("1"));
        var good = data.LoadAssetAsync<TextAsset>("tables$levels.json");
        RunUntil(() => good.IsDone, "the load finishes");
        Assert.NotNull(good.AssetObject);
        var open = Assert.Single(streams.Opened);
        Assert.True(open.CanRead);
        good.Release();
        data.UnloadUnusedAssets();
        Assert.False(open.CanRead);

        // A cached file of the right size with a wrong byte: the bundle's CRC refuses it, its stream is closed, and
        // the load fetches the file again and opens that one.
        var items = data.ActiveManifest!.FindBundleByName("tables_items")!;
        var bytes = File.ReadAllBytes(CdnFile(Data, items.FileName));
        bytes[^1] ^= 0xFF;
        Directory.CreateDirectory(Path.Combine(CacheRoot, Data, "bundles"));
        File.WriteAllBytes(CachePath(Data, "bundles", items.FileName), bytes);
        var again = data.LoadAssetAsync<TextAsset>("tables$items.json");
        RunUntil(() => again.IsDone, "the load finishes");
        Assert.True(again.Status == Operations.OperationStatus.Succeed, again.LastError);
        Assert.Equal(3, streams.Opened.Count);
        Assert.False(streams.Opened[1].CanRead);
        Assert.True(streams.Opened[2].CanRead);
    }

    [Fact]
    public void A_downloader_reports_its_files_counts_and_bytes_and_ends_once()
    {
        var art = StartHost("GameArt");
        Finish(art.UpdatePackageManifestAsync("1"));
        var downloader = art.CreateResourceDownloader(2, 3);
        var manifest = art.ActiveManifest!;
        Assert.Equal((manifest.Bundles.Count, manifest.Bundles.Sum(b => b.Size)), (downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        var updates = new List<DownloadUpdateData>();
        var begun = new List<string>();
        var finished = new List<bool>();
        downloader.DownloadUpdateCallback = updates.Add;
        downloader.DownloadFileBeginCallback = f => begun.Add(f.FileName);
        downloader.DownloadFinishCallback = f => finished.Add(f.Succeed);
        downloader.BeginDownload();
        Finish(downloader);

        Assert.Equal(manifest.Bundles.Select(b => b.FileName).Order(), begun.Order());
        Assert.Equal([true], finished);
        Assert.True(updates.Zip(updates.Skip(1)).All(p => p.Second.CurrentDownloadBytes >= p.First.CurrentDownloadBytes && p.Second.CurrentDownloadCount >= p.First.CurrentDownloadCount));
        var last = updates[^1];
        var count = manifest.Bundles.Count;
        Assert.Equal((count, count, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes, 1f), (last.TotalDownloadCount, last.CurrentDownloadCount, last.TotalDownloadBytes, last.CurrentDownloadBytes, last.Progress));
        Assert.Equal(1f, downloader.Progress);

        // Nothing left to fetch: a new downloader has no files and ends at once.
        var none = art.CreateResourceDownloader(2, 3);
        Assert.Equal(0, none.TotalDownloadCount);
        none.BeginDownload();
        Assert.True(none.IsDone);
    }

    [Fact]
    public void A_downloader_by_tag_fetches_only_the_files_of_assets_with_the_tag()
    {
        var art = StartHost("GameArt");
        Finish(art.UpdatePackageManifestAsync("1"));
        var backgrounds = art.CreateResourceDownloader(["background"], 10, 3);
        // Picks the expected files by bundle name and not by tag, so a mistake in the tag
        // selection cannot appear on both sides of the comparison.
        var expected = art.ActiveManifest!.Bundles.Where(b => b.Name.StartsWith("startpage_bg_")).Select(b => b.FileName).Order();
        Assert.Equal(expected, backgrounds.Files.Select(f => f.FileName).Order());
        backgrounds.BeginDownload();
        Finish(backgrounds);
        // The whole cache folder is compared, so a file fetched without the tag would show up
        // here.
        Assert.Equal(expected, CachedFiles("GameArt"));
        // bar_back lies in a bundle that was left out and still needs the network; the background
        // just fetched does not.
        Assert.True(art.IsNeedDownloadFromRemote("bar_back"));
        Assert.False(art.IsNeedDownloadFromRemote("loading_bg_night"));
    }

    [Fact]
    public void An_art_bundle_behind_its_filler_bytes_loads_through_its_decryption_service()
    {
        var art = StartHost("GameArt", new OffsetDecryption());
        Finish(art.UpdatePackageManifestAsync("2"));
        var sprite = art.LoadAssetAsync<Sprite>("loading_bg_dusk");
        RunUntil(() => sprite.IsDone, "the sprite loads");
        Assert.True(sprite.Status == Operations.OperationStatus.Succeed, sprite.LastError);
        Assert.Equal(1280, sprite.GetAssetObject<Sprite>()!.Rect.Width);

        // The same file opened plainly is refused: the bytes in front are not a bundle.
        var plain = art.ActiveManifest!.FindBundleByName("startpage_ui")!;
        var all = art.LoadAllAssetsAsync<Texture>("startpage_ui");
        RunUntil(() => all.IsDone, "the bundle loads");
        Assert.Equal(8, all.AllAssetObjects.Count);
        Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(art.GetBundleLoadPath(plain), plain.Crc));
    }

    public static TheoryData<string, string, FileVerifyLevel> CorruptCachedFiles => new()
    {
        // package, location, start check: a bundle whose CRC fails at load, a raw file no loader checks;
        // with the SHA-256 check at start (the default) and with the size check only
        { Data, "tables$items.json", FileVerifyLevel.High },
        { "GameRaw", "notes", FileVerifyLevel.High },
        { Data, "tables$items.json", FileVerifyLevel.Middle },
        { "GameRaw", "notes", FileVerifyLevel.Middle },
    };

    [Theory]
    [MemberData(nameof(CorruptCachedFiles))]
    public void A_cached_file_corrupted_in_place_is_dropped_and_fetched_again(string package, string location, FileVerifyLevel verify)
    {
        var p = StartHost(package);
        Finish(p.UpdatePackageManifestAsync("1"));
        Assert.True(DownloadAll(p).Status == Operations.OperationStatus.Succeed);
        var file = p.ActiveManifest!.BundleOf(p.ActiveManifest.FindAsset(location)!);
        var cached = CachePath(package, "bundles", file.FileName);
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF; // same size, one byte wrong
        File.WriteAllBytes(cached, bytes);
        Restart();
        p = StartHost(package, verify: verify);

        HandleBase Load() => file.IsRaw ? p.LoadRawFileSync(location) : p.LoadAssetSync<TextAsset>(location);
        // The check at start saw it at the high level; at the middle one only the load sees it, drops the file and
        // fetches it again itself. Either way the first load gets the genuine file.
        Assert.Equal(verify != FileVerifyLevel.High, File.Exists(cached));

        Server.RequestLog.Clear();
        var good = Load();
        Assert.True(good.Status == Operations.OperationStatus.Succeed, good.LastError);
        Assert.Single(Server.RequestLog.ForPath(CdnPath("cdn", package, file.FileName)));
        Assert.Equal(File.ReadAllBytes(CdnFile(package, file.FileName)), File.ReadAllBytes(cached));
        if (good is RawFileHandle raw) Assert.Equal(cached, raw.GetRawFilePath());
    }

    [Fact]
    public void A_load_with_a_long_chain_of_missing_dependencies_stops_at_the_first_that_fails()
    {
        // A signed manifest of 2000 bundles, each needing the next, none on the CDN.
        const int Count = 2000;
        var bundles = Enumerable.Range(0, Count).Select(i => new Manifest.ManifestBundle
        {
            Name = $"chain_{i}",
            FileName = $"chain{i:D4}.bundle",
            Size = 10,
            Sha256 = new string('0', 64),
            Crc = 1,
            Dependencies = i + 1 < Count ? [i + 1] : [],
        }).ToList();
        var manifest = new Manifest.PackageManifest(Data, "9", bundles,
            [new Manifest.ManifestAsset { Address = "chain$top", AssetPath = "chain/top.json", Type = "text", Bundle = 0 }]);
        var bytes = Manifest.ManifestSerializer.Write(manifest);
        using (var key = Packer.Release.SigningKey.Load(Packed.KeyPath, createIfMissing: false))
            File.WriteAllBytes(CdnFile(Data, "GameData_9.manifest"), Manifest.SignedFile.Seal(Manifest.SignedFile.ManifestKind, bytes, key));
        var data = DataAtVersion("9");

        var load = data.LoadAssetSync<TextAsset>("chain$top");
        Assert.Equal(Operations.OperationStatus.Failed, load.Status);
        Assert.Contains($"chain{Count - 1:D4}.bundle", load.LastError);
        Assert.Contains("HTTP 404", load.LastError);
        // Only the few bundles under way when the deepest one failed were asked for.
        var asked = Server.RequestLog.Snapshot().Where(r => r.Path.EndsWith(".bundle")).Select(r => Path.GetFileName(r.Path)).Distinct().Count();
        Assert.InRange(asked, 1, 8);
    }

    // Opens plain bundles from a file stream it hands out, and keeps the streams to look at.
    private sealed class StreamOpener : IDecryptionServices
    {
        /// <summary>
        /// Kept in the order of opening, which lets a test tell the streams of successive loads
        /// apart by index.
        /// </summary>
        public List<Stream> Opened { get; } = new();

        /// <summary>
        /// The stream leaves through managedStream and is not closed here: the bundle reads from
        /// it, and closing it is up to the caller. That is the very thing the test checks.
        /// </summary>
        public Bundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream? managedStream)
        {
            managedStream = Open(fileInfo);
            return Bundle.LoadFromStream(managedStream, fileInfo.FileLoadCRC, fileInfo.BundleName);
        }

        /// <summary>
        /// Not an async method, since those cannot have out parameters. The stream is opened before
        /// the task is returned.
        /// </summary>
        public Task<Bundle> LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream)
        {
            managedStream = Open(fileInfo);
            return Bundle.LoadFromStreamAsync(managedStream, fileInfo.FileLoadCRC, fileInfo.BundleName);
        }

        /// <summary>
        /// Records the stream before a bundle is read from it, so a load that fails afterwards
        /// still leaves its stream in the list.
        /// </summary>
        private Stream Open(DecryptFileInfo fileInfo)
        {
            var stream = new FileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            Opened.Add(stream);
            return stream;
        }

        /// <summary>
        /// The test using this class loads bundles only; a read of file data or text through the
        /// service would throw.
        /// </summary>
        public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();
        public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();
    }
}
