// The play modes: editor simulation builds the package from the loose content folder ("Simulate", no
// CDN); offline plays the shipped files only; host mode starts from the shipped files and needs the CDN
// only for what is not shipped; web play fetches into memory, checks every file and writes nothing.
using Engine.Assets;
using Packages.Modes;
using Studio.Faults;

namespace Packages.Tests;

/// <summary>
/// Each test creates a package, initialises it with the parameters of one mode and then makes the
/// ordinary update and load calls, so the modes differ only in how they are started. The studio
/// server runs in all of them, so an empty request log shows that a mode stayed off the network;
/// only the web test expects requests. A missing CacheRoot folder shows that nothing was stored.
/// </summary>
public class PlayModeTests : PackageTestBase
{
    /// <summary>
    /// Each read calls CopyStreaming again for the same folder under Temp, so a test should read it
    /// once.
    /// </summary>
    private string Streaming => Packed.CopyStreaming(Path.Combine(Temp, "streaming"));

    [Fact]
    public void Editor_simulation_builds_the_package_from_the_content_folder_without_the_cdn()
    {
        var data = PackageSystem.CreatePackage("GameData");
        // Needs only the content folder: no public key, cache or remote roots are given.
        Finish(data.InitializeAsync(new EditorSimulateModeParameters { ContentRoot = PackedContent.ContentRoot }));
        Assert.Equal("Simulate", data.GetPackageVersion());
        Assert.Equal("Simulate", Finish(data.RequestPackageVersionAsync()).PackageVersion);
        // The simulated version is already active, yet the update must succeed, so callers can
        // keep the same sequence of calls in this mode.
        Finish(data.UpdatePackageManifestAsync("Simulate"));
        var items = data.LoadAssetAsync<TextAsset>("tables$items.json");
        RunUntil(() => items.IsDone, "the load finishes");
        // The newest described version is simulated.
        Assert.Equal(File.ReadAllText(Path.Combine(PackedContent.ContentRoot, "data/tables/v2/items.json")), items.GetAssetObject<TextAsset>()!.Text);

        var raw = PackageSystem.CreatePackage("GameRaw");
        Finish(raw.InitializeAsync(new EditorSimulateModeParameters { ContentRoot = PackedContent.ContentRoot }));
        var credits = raw.LoadRawFileSync("credits");
        // The path points into the content folder itself, so a raw file is used where it lies and
        // not copied.
        Assert.Equal(Path.Combine(PackedContent.ContentRoot, "raw", "credits.txt"), credits.GetRawFilePath());
        Assert.Empty(Server.RequestLog.Snapshot());
        Assert.False(Directory.Exists(CacheRoot));
    }

    [Fact]
    public void Offline_play_uses_the_shipped_files_only()
    {
        var builtin = new BuiltinFileSystemParameters { RootFolder = Path.Combine(Streaming, "packages") };
        var init = PackageSystem.CreatePackage("GameInit");
        Finish(init.InitializeAsync(new OfflinePlayModeParameters { Builtin = builtin, ManifestPublicKey = Packed.PublicKey }));
        // The shipped version is active straight after initialising, before any update.
        Assert.Equal("1", init.GetPackageVersion());
        var text = init.LoadAssetSync<TextAsset>("init$placeholder.txt");
        Assert.StartsWith("GameInit placeholder", text.GetAssetObject<TextAsset>()!.Text);
        Finish(init.UpdatePackageManifestAsync("1"));
        // Offline play accepts an update to the version it ships, as just shown, and refuses any
        // other. Wait is used because this one should fail.
        var other = Wait(init.UpdatePackageManifestAsync("2"));
        Assert.Contains("runs offline and ships version 1, not 2", other.Error);

        // A package that ships nothing cannot play offline.
        var data = PackageSystem.CreatePackage("GameData");
        var failed = Wait(data.InitializeAsync(new OfflinePlayModeParameters { Builtin = builtin, ManifestPublicKey = Packed.PublicKey }));
        Assert.Contains("package GameData ships no manifest", failed.Error);
        Assert.Empty(Server.RequestLog.Snapshot());
    }

    [Fact]
    public void Host_play_starts_from_the_shipped_files_and_asks_the_cdn_only_for_what_is_not_shipped()
    {
        var init = PackageSystem.CreatePackage("GameInit");
        var parameters = HostMode("GameInit");
        // HostMode leaves Builtin null, so the parameters are built anew with the shipped folder,
        // while the key and the cache settings are taken over.
        Finish(init.InitializeAsync(new HostPlayModeParameters
        {
            ManifestPublicKey = parameters.ManifestPublicKey,
            Builtin = new BuiltinFileSystemParameters { RootFolder = Path.Combine(Streaming, "packages") },
            Cache = parameters.Cache,
        }));
        Assert.Equal("1", init.GetPackageVersion());
        Finish(init.UpdatePackageManifestAsync("1"));
        // Shipped files count as present although the cache is empty, so there is nothing to
        // fetch.
        Assert.Equal(0, init.CreateResourceDownloader(10, 3).TotalDownloadCount);
        var text = init.LoadAssetSync<TextAsset>("init$placeholder.txt");
        Assert.NotNull(text.AssetObject);
        // The load path lies in the streaming copy, which shows that the bundle is opened in place
        // and not first moved to the cache.
        Assert.StartsWith(Path.Combine(Temp, "streaming"), init.GetBundleLoadPath(init.ActiveManifest!.Bundles[0]));
        Assert.Empty(Server.RequestLog.Snapshot());
    }

    [Fact]
    public void Web_play_fetches_into_memory_checks_every_file_and_writes_nothing()
    {
        // Only GameArt gets a decryption service, because its bundles sit behind filler bytes;
        // GameData is opened plainly.
        WebRemoteFileSystemParameters Web(string package) => new() { Remote = Remote(package), Decryption = package == "GameArt" ? new OffsetDecryption() : null };
        var data = PackageSystem.CreatePackage("GameData");
        Finish(data.InitializeAsync(new WebPlayModeParameters { ManifestPublicKey = Packed.PublicKey, WebRemote = Web("GameData") }));
        // Web play has neither shipped files nor a cache to start from, so no manifest is active
        // until an update.
        Assert.Null(data.ActiveManifest);
        // The inner Finish runs first: it asks for the current version, and the update then goes
        // to the version it returned.
        Finish(data.UpdatePackageManifestAsync(Finish(data.RequestPackageVersionAsync()).PackageVersion));
        var items = data.LoadAssetAsync<TextAsset>("tables$items.json");
        RunUntil(() => items.IsDone, "the load finishes");
        Assert.Contains("木剑", items.GetAssetObject<TextAsset>()!.Text);

        var art = PackageSystem.CreatePackage("GameArt");
        Finish(art.InitializeAsync(new WebPlayModeParameters { ManifestPublicKey = Packed.PublicKey, WebRemote = Web("GameArt") }));
        Finish(art.UpdatePackageManifestAsync("1"));
        var night = art.LoadAssetAsync<Sprite>("loading_bg_night");
        RunUntil(() => night.IsDone, "the sprite loads");
        Assert.True(night.Status == Operations.OperationStatus.Succeed, night.LastError);

        // A corrupted body on both roots is refused before anything opens it.
        var world = data.ActiveManifest!.FindBundleByName("tables_world")!.FileName;
        Faults.Set(CdnPath("cdn", "GameData", world), Fault.Corrupt(offset: 20));
        // The fallback has to be spoiled as well, or it would deliver a good copy and the load
        // would succeed.
        Faults.Set(CdnPath("cdn2", "GameData", world), Fault.Corrupt(offset: 20));
        // Nothing has loaded this asset's bundle yet, so its file has to be fetched now and meets
        // the fault.
        var levels = data.LoadAssetAsync<TextAsset>("tables$levels.json");
        RunUntil(() => levels.IsDone, "the load finishes");
        // The error names the file and its SHA-256, so the body was refused by its hash and not by
        // the bundle reader.
        Assert.Contains($"{world}: SHA-256", levels.LastError);
        Assert.False(Directory.Exists(CacheRoot));
        // Zero although not one file is stored: in this mode there is nothing to download ahead of
        // a load.
        Assert.Equal(0, data.CreateResourceDownloader(10, 3).TotalDownloadCount);
    }
}
