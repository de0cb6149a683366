// The package manager's reference-counted table over the real art package, on the host's manual clock:
// coalesced loads, a synchronous load during an asynchronous one, hold times and sweeps, loads by tag,
// throwing callbacks, failed loads with their reason in the log, counts of unknown addresses, and the
// snapshot.
using Engine.Assets;
using Engine.Platform;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Foundation.Settings;

namespace Shell.Tests.Startup;

/// <summary>
/// Exercises ResourcePackageManager's table of loaded assets, where an entry carries a reference
/// count, waiting callbacks and a hold time. Tests load by address and read the table through its
/// snapshot; the clock moves when Host is stepped, so asynchronous loads finish inside RunUntil and
/// sweeps run when Advance crosses a second. An entry leaves in a sweep once its count is zero and
/// its hold time has passed, or at the first sweep if no count was ever taken. Loads by tag, data
/// loads, raw files and the init package are judged by their callbacks, cached files, requests and
/// bundle counts.
/// </summary>
public class AssetTableTests : PackageTestBase
{
    private const string Night = "loading_bg_night";
    private const string Dusk = "loading_bg_dusk";

    /// <summary>
    /// Takes a fresh snapshot on every call, so an assertion sees the table as it stands. Single
    /// throws when the address has no entry, which is why absence is asked through InTable.
    /// </summary>
    private AssetHandlerEntityData Entry(string address) => ResourcePackageManager.GetAssetHandlerSnapshot().Entities.Single(e => e.Key == address);

    private bool InTable(string address) => ResourcePackageManager.GetAssetHandlerSnapshot().Entities.Any(e => e.Key == address);

    // Moves the clock on in one frame; the once-a-second sweep runs when it comes due.
    private void Advance(double seconds) => Host.Step(seconds);

    [Fact]
    public void Loads_of_one_address_share_one_load_and_call_back_in_order_and_a_later_one_at_once()
    {
        StartPackages();
        var calls = new List<string>();
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 30, a => calls.Add("first " + (a as Sprite)?.Name));
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 30, a => calls.Add("second " + (a as Sprite)?.Name));
        // No frame has passed yet: the entry exists with both callbacks waiting. A waiting
        // callback is not a holder, so the count stays 0.
        Assert.Equal((false, 0, 2), (Entry(Night).Complete, Entry(Night).RefCount, Entry(Night).CallbacksCount));
        RunUntil(() => calls.Count == 2, "the load completes");
        Assert.Equal(["first " + Night, "second " + Night], calls);
        // The entry is complete, so this callback runs inside the call; the assertion follows with
        // no frame between.
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 30, a => calls.Add("third " + (a as Sprite)?.Name));
        Assert.Equal("third " + Night, calls[^1]);
        var bundle = Assert.Single(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".bundle"));
        // Compares the last 20 characters only, since the local path and the request path lie in
        // different folders but share the end of the file name.
        Assert.Contains(ResourcePackageManager.GetArtBundlePath(Night)[^20..], bundle.Path);
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_finishes_it_and_its_callback_runs_once()
    {
        StartPackages();
        var calls = 0;
        object? delivered = null;
        ResourcePackageManager.LoadAssetAsync<Sprite>(Dusk, 5, a => { calls++; delivered = a; });
        // The blocking load completes the pending entry and runs its waiting callback before it
        // returns, so delivered is set without a frame. The three frames below would expose a
        // second delivery from the asynchronous side.
        var asset = ResourcePackageManager.LoadAssetSync<Sprite>(Dusk, 5);
        Assert.IsType<Sprite>(asset);
        Assert.Same(asset, delivered);
        Host.StepFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal((true, 0), (Entry(Dusk).Complete, Entry(Dusk).CallbacksCount));
    }

    [Fact]
    public void A_released_holder_keeps_the_asset_for_its_hold_time_and_a_sweep_ignoring_time_frees_it_at_once()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        Assert.True(ResourcePackageManager.IncreaseReferenceCount(Night));
        // While a count is held, sweeps pass the entry by. These five seconds also separate the
        // load from the release: if the hold time ran from the load, the entry would already be
        // gone after the 29.5 seconds below, 34.5 in all.
        Advance(5);
        Assert.True(InTable(Night));
        var released = Now;
        ResourcePackageManager.DecreaseReferenceCount(Night);
        Assert.InRange(Entry(Night).RemainingReleaseTime, 29.9f, 30.1f);
        Advance(29.5);
        Assert.True(InTable(Night));
        Advance(1);
        Assert.True(Now >= released + 30);
        Assert.False(InTable(Night));

        // Loaded again and let go: a sweep that ignores hold times frees it at once; a new load starts afresh.
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        ResourcePackageManager.IncreaseReferenceCount(Night);
        ResourcePackageManager.DecreaseReferenceCount(Night);
        ResourcePackageManager.UnloadUnusedAssets(true, true);
        Assert.False(InTable(Night));
        Assert.Equal(0, ResourcePackageManager.DefaultPackage.LoadedBundleCount);
    }

    [Fact]
    public void An_asset_nobody_took_goes_with_the_first_sweep_after_it_arrived()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 60);
        ResourcePackageManager.CacheAsset(Dusk, 60, null);
        RunUntil(() => Entry(Dusk).Complete, "the second load completes");
        Assert.True(InTable(Night) && InTable(Dusk));
        // A hold time starts when a count is taken and given back. These two entries never had a
        // count, so their 60 seconds protect nothing and the first sweep, just over a second on,
        // removes both. Whoever wants to keep an asset has to take a count before that sweep.
        Advance(1.01);
        Assert.False(InTable(Night) || InTable(Dusk));
    }

    [Fact]
    public void A_throwing_callback_is_logged_the_others_still_run_and_the_entry_can_still_go()
    {
        StartPackages();
        var after = false;
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 0, _ => throw new InvalidOperationException("boom"));
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 0, _ => after = true);
        RunUntil(() => after, "the second callback");
        Assert.True(Logs.Contains("回调函数succe执行异常:"));
        Assert.True(Logs.Contains("boom"));
        // On a complete entry the callback runs inside this call; its exception is caught and
        // logged there too and does not reach the caller.
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 0, _ => throw new InvalidOperationException("again"));
        Assert.True(Logs.Contains("again"));
        // Runs the sweep directly instead of waiting for the clock. With hold time 0 and no holder
        // the entry goes, so the exceptions left nothing behind that would keep it.
        ResourcePackageManager.UpdateCheckRelease(false, false);
        Assert.False(InTable(Night));
    }

    [Fact]
    public void A_failed_load_delivers_null_and_stays_complete_until_a_sweep()
    {
        StartPackages();
        // A marker other than null, because null is the expected answer and could not be told from
        // a callback that has not run.
        object? delivered = "unset";
        ResourcePackageManager.LoadAssetAsync<Sprite>("no_such_asset", 10, a => delivered = a);
        RunUntil(() => delivered is not "unset", "the failed load");
        Assert.Null(delivered);
        // The requester sees null; the log says which address failed and why.
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("asset no_such_asset did not load: ") && e.Message.Contains("not in package"));
        Assert.True(Entry("no_such_asset").Complete);
        // True does not mean that the asset loaded: the failed address gives true, and Night,
        // never requested here, gives false.
        Assert.True(ResourcePackageManager.IsAssetVaild("no_such_asset"));
        Assert.False(ResourcePackageManager.IsAssetVaild(Night));
        Advance(1.01);
        Assert.False(InTable("no_such_asset"));
    }

    [Fact]
    public void An_art_bundle_that_does_not_open_is_named_in_the_log_and_its_requester_gets_null()
    {
        StartPackages();
        // A filler length other than the packer's: every art bundle is read from the wrong offset.
        Shell.Assets.Decryption.FileOffsetDecryption.Key = 33;
        object? delivered = "unset";
        // The address is known but its bundle does not open, so the logged reason is "cannot be
        // opened", where an unknown address gives "not in package". Key is static and has to be
        // changed before this load, while no art bundle is open yet.
        ResourcePackageManager.LoadAssetAsync<Sprite>(Night, 10, a => delivered = a);
        RunUntil(() => delivered is not "unset", "the failed load");
        Assert.Null(delivered);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("asset " + Night + " did not load: ") && e.Message.Contains("cannot be opened"));
    }

    [Fact]
    public void Counts_of_addresses_not_in_the_table_are_errors_that_change_nothing()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 10);
        // Copied to a list before the failing calls, so the comparison shows both that no count
        // moved and that no entry was made for "missing".
        var before = ResourcePackageManager.GetAssetHandlerSnapshot().Entities.Select(e => (e.Key, e.RefCount)).ToList();
        Assert.False(ResourcePackageManager.IncreaseReferenceCount("missing"));
        ResourcePackageManager.DecreaseReferenceCount("missing");
        Assert.Single(Logs.Entries, e => e.Message == "增加 missing 引用计数错误!");
        Assert.Single(Logs.Entries, e => e.Message == "删除 missing 引用计数错误!");
        Assert.Equal(before, ResourcePackageManager.GetAssetHandlerSnapshot().Entities.Select(e => (e.Key, e.RefCount)));
    }

    [Fact]
    public void Forcing_a_handle_to_complete_gives_back_the_same_handle_done()
    {
        StartPackages();
        // Goes to the package itself, past the table. WaitForAsyncOperationComplete then finishes
        // the load with no frame stepped and returns the handle it was called on, so calls can be
        // chained.
        var handle = Packages.PackageSystem.GetPackage(PackageNameType.Art).LoadAssetAsync<Sprite>(Night);
        Assert.False(handle.IsDone);
        Assert.Same(handle, handle.WaitForAsyncOperationComplete());
        Assert.True(handle.IsDone);
        Assert.Equal(Night, (handle.AssetObject as Sprite)?.Name);
    }

    [Fact]
    public void The_snapshot_lists_the_most_held_first_then_the_longest_remaining()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 10);
        ResourcePackageManager.LoadAssetSync<Sprite>(Dusk, 50);
        ResourcePackageManager.LoadAssetSync<Texture>("bar_back", 5);
        ResourcePackageManager.IncreaseReferenceCount("bar_back");
        // Taking and giving back a count starts the hold time of these two. bar_back keeps its
        // count of 1 and comes first despite the shortest hold time, 5; Dusk with 50 then precedes
        // Night with 10, although Night was loaded earlier.
        foreach (var a in new[] { Night, Dusk })
        {
            ResourcePackageManager.IncreaseReferenceCount(a);
            ResourcePackageManager.DecreaseReferenceCount(a);
        }
        Assert.Equal(["bar_back", Dusk, Night], ResourcePackageManager.GetAssetHandlerSnapshot().Entities.Select(e => e.Key));
    }

    [Fact]
    public void Loads_by_tag_deliver_every_asset_with_the_tag_or_fail_at_the_first_of_the_wrong_type()
    {
        StartPackages();
        // Each list starts out opposite to its expected end: the two that should succeed are null
        // until a list arrives, the two that should fail are non-null until null arrives. RunUntil
        // can so wait for all four at once.
        List<Asset>? all = null;
        List<Texture>? textures = [];
        List<string>? texts = [];
        List<Asset>? none = null;
        ResourcePackageManager.LoadAssetsByTag<Asset>(PackageNameType.Art, "background", l => all = l);
        // The first tagged asset passes as a texture but Night, the second, is a sprite; the
        // request then delivers null, not the part that did load.
        ResourcePackageManager.LoadAssetsByTag<Texture>(PackageNameType.Art, "background", l => textures = l);
        ResourcePackageManager.LoadAssetsByTag<string>(PackageNameType.Art, "background", l => texts = l);
        ResourcePackageManager.LoadAssetsByTag<Asset>(PackageNameType.Art, "no_such_tag", l => none = l);
        RunUntil(() => all != null && textures == null && texts == null && none != null, "the four loads end");
        Assert.Equal(["loading_bg_night_tex", Night, "loading_bg_dusk_tex", Dusk], all!.Select(a => a.Name));
        // An unknown tag is no failure: it delivers an empty list, where a wrong type delivers
        // null.
        Assert.Empty(none!);
        // A sprite asked for as a texture fails its load; an asset that is not the asked-for kind at all fails the conversion.
        Assert.True(Logs.Contains($"holds no Texture at '{Night}'"));
        Assert.True(Logs.Contains("资源类型转换失败：loading_bg_night_tex"));

        List<TextAsset>? tables = null;
        ResourcePackageManager.LoadAllDataByTag("tables", l => tables = l);
        RunUntil(() => tables != null, "the data tables");
        Assert.Equal(["tables$items.json", "tables$levels.json", "tables$texts.json"], tables!.Select(t => t.Name));
        // Nothing is held after the callbacks: the handles are given back and the bundles unloaded.
        Assert.Equal(0, Packages.PackageSystem.GetPackage(PackageNameType.Data).LoadedBundleCount);
    }

    [Fact]
    public void Data_loads_hand_over_the_asset_or_its_bytes_and_keep_nothing()
    {
        StartPackages();
        byte[]? bytes = null;
        object? asset = "unset";
        var loaded = new List<string>();
        var finished = false;
        ResourcePackageManager.LoadDataTextAsync("tables$items.json", b => bytes = b);
        ResourcePackageManager.LoadDataAssetAsync("tables$none", a => asset = a);
        // The first callback receives the assets one by one; the second takes no argument and
        // reports the end, which is what the wait below looks for.
        ResourcePackageManager.LoadAllDataAsync<TextAsset>("tables_world", a => loaded.Add(((TextAsset)a!).Name), () => finished = true);
        RunUntil(() => bytes != null && asset is not "unset" && finished, "the data loads");
        Assert.Contains("木剑", System.Text.Encoding.UTF8.GetString(bytes!));
        Assert.Null(asset);
        Assert.Equal(["tables$levels.json", "tables$texts.json"], loaded);
        Assert.Equal(0, Packages.PackageSystem.GetPackage(PackageNameType.Data).LoadedBundleCount);
    }

    [Fact]
    public void Raw_files_get_their_local_path_fetched_on_demand_and_their_cdn_name()
    {
        StartPackages();
        // The name works with or without its extension: "notes" and "notes.txt" lead to one file,
        // whose CDN name is 64 hexadecimal digits and .txt.
        var remoteName = ResourcePackageManager.GetRawFileRemoteName("notes");
        Assert.Matches("^[0-9a-f]{64}\\.txt$", remoteName);
        Assert.True(ResourcePackageManager.IsRemoteFile("notes.txt"));
        // With no callback the path is the return value and the file is on disk by then, so
        // IsRemoteFile turns from true to false across this call.
        var path = ResourcePackageManager.GetRawAssetPath("notes.txt", null);
        Assert.EndsWith(remoteName, path);
        Assert.StartsWith("Demo raw file", File.ReadAllText(path));
        Assert.False(ResourcePackageManager.IsRemoteFile("notes.txt"));
        string? later = null;
        // Here the return value is empty and the path comes through the callback, even though the
        // file is already local.
        Assert.Equal("", Ctx.GetResUrl("notes", p => later = p));
        RunUntil(() => later != null, "the path arrives");
        Assert.Equal(path, later);
        Assert.Equal("", ResourcePackageManager.GetRawFileRemoteName("missing"));
        Assert.Equal("", ResourcePackageManager.GetArtBundlePath("missing"));
        Assert.True(Logs.Contains("获取文件 missing 的物理路径失败"));
    }

    [Fact]
    public void A_cached_art_background_can_be_the_start_pages_random_picture()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Dusk, 0);
        // The setting takes the local path of the bundle, not the address, and the load above is
        // what put that file there. With one path stored, the random pick has one outcome, Dusk.
        var path = ResourcePackageManager.GetArtBundlePath(Dusk);
        Engine.Platform.StoredSettings.SetString("loading_page", path);
        Ctx.loadingPage!.LoadRandomBackgroup();
        var image = Ctx.loadingPage.Panel!.FindChild("Image1")!.GetComponent<Engine.UI.Image>()!;
        Assert.Equal(Dusk, image.Sprite!.Name);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void The_init_package_starts_from_the_cdn_again_from_its_shipped_files_and_stays()
    {
        Packages.ResourcePackage? first = null, offline = null;
        ResourcePackageManager.InitFirstPackage(false, true, ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2, p => first = p);
        RunUntil(() => first != null, "the init package starts");
        Assert.Equal(PackageNameType.Init, first!.PackageName);
        Assert.Equal(Packages.Operations.OperationStatus.Succeed, first.InitializeStatus);
        Assert.Equal("1", first.GetPackageVersion()); // the shipped manifest, before any update

        // The package from the CDN start is passed in and started again in offline mode;
        // Assert.Same shows that no second object replaces it. Its text then comes from the
        // shipped files, hence no request for a bundle.
        ResourcePackageManager.InitFirestPackageOffline(first, null, null, p => offline = p);
        RunUntil(() => offline != null, "the offline start");
        Assert.Same(first, offline);
        Assert.Equal(Packages.Modes.PlayMode.Offline, offline!.Mode);
        var text = offline.LoadAssetSync<TextAsset>("init$placeholder.txt");
        Assert.StartsWith("GameInit placeholder", text.GetAssetObject<TextAsset>()!.Text);
        Assert.DoesNotContain(Server.RequestLog.Snapshot(), r => r.Path.EndsWith(".bundle"));

        text.Release();
        Ctx.DestroyInitPackage(); // the package stays for the process
        // Gives a deferred destruction some frames to happen in before the package is looked up.
        Host.StepFrames(5);
        Assert.True(Packages.PackageSystem.ContainsPackage(PackageNameType.Init));
        Assert.False(offline.IsDestroyed);
    }

    [Fact]
    public void Cleaning_all_assets_removes_the_cached_files_of_the_three_packages()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 0);
        ResourcePackageManager.GetRawAssetPath("notes", null);
        // Taken before the cleaning, so that the later check looks at the very file that was
        // there. The two calls above put an art file and a raw file in the caches.
        var artFile = ResourcePackageManager.GetArtBundlePath(Night);
        Assert.True(File.Exists(artFile));
        bool? cleaned = null;
        ResourcePackageManager.CleanAllAssets(ok => cleaned = ok);
        RunUntil(() => cleaned != null, "the cleaning ends");
        Assert.True(cleaned);
        Assert.True(Logs.Contains("开始清理所有缓存资源") && Logs.Contains("清理所有缓存资源完成！"));
        Assert.False(File.Exists(artFile));
        Assert.True(ResourcePackageManager.IsRemoteFile("notes"));
    }
}
