// The update path against the studio server as CDN: a first start fetches and checks what it needs, a
// second start fetches nothing (the request log shows it), publishing version 2 fetches only the
// changed files, and cleaning removes only what the active manifest no longer lists.
using Engine.Assets;

namespace Packages.Tests;

public class UpdateTests : PackageTestBase
{
    [Fact]
    public void First_start_fetches_and_checks_what_it_needs_and_a_second_start_fetches_nothing()
    {
        var data = StartHost("GameData");
        Assert.Null(data.ActiveManifest);
        var version = Finish(data.RequestPackageVersionAsync());
        Assert.Equal("1", version.PackageVersion);
        Finish(data.UpdatePackageManifestAsync("1"));
        Assert.Equal("1", data.GetPackageVersion());

        var handle = data.LoadAssetAsync<TextAsset>("tables$items.json");
        Assert.True(Host.RunUntilReal(() => handle.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Contains("木剑", handle.GetAssetObject<TextAsset>()!.Text);
        var downloader = data.CreateResourceDownloader(10, 3);
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Finish(downloader);
        AssertCacheAgrees("GameData", data.ActiveManifest!);
        Assert.Equal(2, CachedFiles("GameData").Length);
        // The version file goes out with a time stamp, so no cache on the way answers for it.
        Assert.Matches(@"\?t=\d+$", Server.RequestLog.ForPath("/cdn/android/GameData/GameData.version").Single().Target);

        // Second start: a fresh package system over the same cache.
        handle.Release();
        PackageSystem.Reset();
        PackageSystem.Initialize();
        Server.RequestLog.Clear();
        var again = StartHost("GameData");
        Assert.Equal("1", again.GetPackageVersion());
        Finish(again.UpdatePackageManifestAsync("1"));
        Assert.Equal(0, again.CreateResourceDownloader(10, 3).TotalDownloadCount);
        var second = again.LoadAssetAsync<TextAsset>("tables$levels.json");
        Assert.True(Host.RunUntilReal(() => second.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Contains("古堡大厅", second.GetAssetObject<TextAsset>()!.Text);
        Assert.Empty(CdnRequests("GameData"));
    }

    [Fact]
    public void Publishing_version_2_fetches_only_the_changed_files_and_cleaning_removes_only_unlisted_ones()
    {
        var art = StartHost("GameArt");
        Finish(art.UpdatePackageManifestAsync("1"));
        var first = art.CreateResourceDownloader(10, 3);
        first.BeginDownload();
        Finish(first);
        var v1 = CachedFiles("GameArt");
        Assert.Equal(art.ActiveManifest!.Bundles.Count, v1.Length);

        // The studio publishes version 2: only the version file changes on the CDN.
        File.WriteAllText(Path.Combine(Cdn, "android", "GameArt", "GameArt.version"), "2\n");
        Server.RequestLog.Clear();
        Assert.Equal("2", Finish(art.RequestPackageVersionAsync()).PackageVersion);
        Finish(art.UpdatePackageManifestAsync("2"));
        var second = art.CreateResourceDownloader(10, 3);
        second.BeginDownload();
        Finish(second);

        var v2 = PackedManifest("GameArt", "2");
        var changed = v2.Bundles.Where(b => !v1.Contains(b.FileName)).Select(b => b.FileName).ToList();
        Assert.Single(changed);
        var fetched = CdnRequests("GameArt").Where(r => r.EndsWith(".bundle")).ToList();
        Assert.Equal(["cdn " + changed[0]], fetched);

        Finish(art.ClearUnusedCacheFilesAsync());
        Assert.Equal(v2.Bundles.Select(b => b.FileName).Order(), CachedFiles("GameArt"));
        AssertCacheAgrees("GameArt", v2);

        // The next start remembers version 2.
        PackageSystem.Reset();
        PackageSystem.Initialize();
        Assert.Equal("2", StartHost("GameArt").GetPackageVersion());
    }

    [Fact]
    public void Updates_of_one_package_run_one_after_another_and_simulate_exists_only_in_simulation()
    {
        var raw = StartHost("GameRaw");
        var one = raw.UpdatePackageManifestAsync("1");
        var two = raw.UpdatePackageManifestAsync("2");
        var order = new List<string>();
        one.Completed += _ => order.Add("1:" + raw.GetPackageVersion());
        two.Completed += _ => order.Add("2:" + raw.GetPackageVersion());
        Finish(two);
        Assert.Equal(["1:1", "2:2"], order);

        var simulate = Wait(raw.UpdatePackageManifestAsync("Simulate"));
        Assert.Contains("exists only in editor simulation", simulate.Error);
        Assert.Equal("2", raw.GetPackageVersion());

        var path = raw.LoadRawFileAsync("credits");
        Assert.True(Host.RunUntilReal(() => path.IsDone, TimeSpan.FromSeconds(10)));
        Assert.StartsWith("Art: painted", File.ReadAllText(path.GetRawFilePath()));
        Assert.StartsWith(Path.Combine(CacheRoot, "GameRaw", "bundles"), path.GetRawFilePath());
    }
}
