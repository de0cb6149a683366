// The game's asset manager over the package table: auto-releasers tie references to scene objects and
// give them back once when the object goes, woken or not; the manager's per-frame check works through
// a bounded share of its queue; the loading calls hand over what they promise.
using Engine.Assets;
using Engine.Core;
using Game.Asset;
using Shell.Assets;

namespace Shell.Tests.Startup;

/// <summary>
/// Checks AssetManager and its auto-releasers by reading reference counts from the package table's
/// snapshot. A test starts the packages, loads the art so that its table entry exists, attaches
/// releasers through Manager, then destroys objects or steps Host and watches the counts fall. A
/// count comes back by two routes: at once when a woken object is destroyed, or frames later when
/// AutoReleaseManager reaches a destroyed releaser that never woke. The load has to come first,
/// because counting an address outside the table only logs an error. The long hold time keeps
/// entries readable at count zero.
/// </summary>
public class AssetManagerTests : PackageTestBase
{
    private const string Night = "loading_bg_night";
    private const string Dusk = "loading_bg_dusk";

    private static AssetManager Manager => AssetManager.GetInstance();

    /// <summary>
    /// Gives -1 when the address has no entry, so an entry that nobody holds (0) is told apart from
    /// one that was swept away. SingleOrDefault also throws if an address is listed twice.
    /// </summary>
    private static int RefCount(string address) =>
        ResourcePackageManager.GetAssetHandlerSnapshot().Entities.SingleOrDefault(e => e.Key == address)?.RefCount ?? -1;

    /// <summary>
    /// Deactivated before a releaser is added, so a releaser put on it is not woken; the tests of
    /// the manager's queue depend on that order.
    /// </summary>
    private static SceneObject Inactive(string name)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void Each_releaser_holds_one_reference_and_a_destroyed_object_gives_back_all_of_them()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        var go = new SceneObject("holder");
        Manager.AddAssetAutoReleaser(go, Night);
        // The same address on the same object makes a second component with a count of its own: 0
        // after the load, 2 after this line.
        Manager.AddAssetAutoReleaser(go, Night);
        Assert.Equal(2, go.GetComponents<AssetAutoReleaser>().Count);
        Assert.Equal(2, RefCount(Night));
        Host.Step();
        SceneObject.DestroyImmediate(go);
        Assert.Equal(0, RefCount(Night));

        // An address the table does not know adds no releaser and takes nothing.
        var other = new SceneObject("other");
        Manager.AddAssetAutoReleaser(other, "unknown");
        Assert.Empty(other.GetComponents<AssetAutoReleaser>());
        Assert.Single(Logs.Entries, e => e.Message == "增加 unknown 引用计数错误!");
    }

    [Fact]
    public void A_releaser_never_woken_gives_its_references_back_when_the_manager_reaches_it_and_a_woken_one_is_dropped()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        ResourcePackageManager.LoadAssetSync<Sprite>(Dusk, 30);
        var sleeping = Inactive("sleeping");
        Manager.AddAssetAutoReleaser(sleeping, Night);
        var awake = new SceneObject("awake");
        Manager.AddAssetAutoReleaser(awake, Dusk);
        var releaseManager = AutoReleaseManager.GetInstance();
        Assert.Equal(2, releaseManager.allQueue.Count);

        SceneObject.DestroyImmediate(sleeping);
        Assert.Equal(1, RefCount(Night)); // the engine never reports a releaser it did not wake
        // Two releasers are queued, and 2 / 30 + 1 in whole numbers gives one check a frame, so it
        // takes two frames to reach both.
        Host.StepFrames(2);
        Assert.Equal(0, RefCount(Night));
        Assert.Empty(releaseManager.allSet);
        // The woken releaser has left the queue but still holds its count; from here on the
        // destruction of its object gives it back.
        Assert.Equal(1, RefCount(Dusk));
        SceneObject.DestroyImmediate(awake);
        Assert.Equal(0, RefCount(Dusk));
    }

    [Fact]
    public void Releasing_twice_gives_each_reference_back_once()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        var go = new SceneObject("holder");
        Manager.AddAssetAutoReleaser(go, Night);
        // A count apart from the releaser's own: the two make 2, so one release leaves 1 and a
        // second one would show as 0.
        ResourcePackageManager.IncreaseReferenceCount(Night);
        var releaser = go.GetComponent<AssetAutoReleaser>()!;
        releaser.OnOwnerDestroyed();
        releaser.OnOwnerDestroyed();
        Assert.Equal(1, RefCount(Night));
        Assert.True(releaser.isDestroy);
    }

    [Fact]
    public void A_clone_takes_references_only_for_the_addresses_it_could_hold()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        var copy = new SceneObject("copy").AddComponent<AssetAutoReleaser>();
        copy.pathList = [Night, "gone", Night];
        // pathList was set by hand, so no count exists until OnClone goes through it: each Night
        // adds one, and "gone", which has no table entry, is taken out of the list.
        copy.OnClone();
        Assert.Equal([Night, Night], copy.pathList);
        Assert.Equal(2, RefCount(Night));
        Assert.True(copy.RemovePath(Night));
        Assert.False(copy.RemovePath("gone"));
        Assert.Equal(2, RefCount(Night)); // removing a path gives nothing back
    }

    [Fact]
    public void A_clone_under_an_inactive_parent_gives_back_what_it_took_in_OnClone_when_it_goes()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        var original = new SceneObject("holder");
        Manager.AddAssetAutoReleaser(original, Night);
        Host.StepFrames(3); // woken, and dropped by the manager
        // The inactive parent keeps the copy from waking, so its count can come back only through
        // the manager's queue, while the original gives its own back at once when destroyed.
        var copy = SceneObject.Instantiate(original, Inactive("closed panel")).GetComponent<AssetAutoReleaser>()!;
        Assert.False(copy.awaked); // the copy's own life starts now, not where the original's stands
        Assert.False(copy.isDestroy);
        copy.OnClone();
        Assert.Equal(2, RefCount(Night));
        Host.StepFrames(3);
        SceneObject.DestroyImmediate(copy.SceneObject); // never woken: the engine does not report it
        Host.StepFrames(2);
        Assert.Equal(1, RefCount(Night));
        SceneObject.DestroyImmediate(original);
        Assert.Equal(0, RefCount(Night));
    }

    [Fact]
    public void One_frame_checks_one_releaser_per_thirty_queued_and_one_more()
    {
        StartPackages();
        ResourcePackageManager.LoadAssetSync<Sprite>(Night, 30);
        var objects = Enumerable.Range(0, 45).Select(i => Inactive("r" + i)).ToList();
        foreach (var go in objects) Manager.AddAssetAutoReleaser(go, Night);
        Assert.Equal(45, RefCount(Night));
        foreach (var go in objects) SceneObject.DestroyImmediate(go);
        var releaseManager = AutoReleaseManager.GetInstance();
        // 45 / 30 + 1 is 2 in whole numbers, so this one call settles two destroyed releasers and
        // 43 remain.
        releaseManager.CheckDestroyed();
        Assert.Equal(43, RefCount(Night));
        Assert.Equal(43, releaseManager.allQueue.Count);
        // Two a frame while 30 or more wait, then one: 7 + 29 frames for the other 43.
        Host.StepFrames(35);
        Assert.Equal(1, RefCount(Night));
        Host.Step();
        Assert.Equal(0, RefCount(Night));
    }

    [Fact]
    public void The_loading_calls_hand_over_the_asset_or_the_address()
    {
        StartPackages();
        object? sprite = null, obj = null, template = null;
        string? address = null;
        Manager.GetSprite(Night, 10, a => sprite = a);
        Manager.GetObject<Texture>("bar_back", 10, a => obj = a);
        Manager.GetGameObject(Dusk, 10, a => template = a);
        Manager.GetAsset(Dusk, 10, a => address = a);
        RunUntil(() => sprite != null && obj != null && template != null && address != null, "the loads");
        Assert.Equal(Night, ((Sprite)sprite!).Name);
        Assert.IsType<Texture>(obj);
        Assert.Equal(Dusk, address);

        // When the third argument names a loaded address, it decides the result and the two path
        // arguments play no part. With null there, the call logs both of them and returns null.
        Assert.Same(sprite, Manager.GetSubObjectByPhysicalPath("ignored/path", "ignored", Night));
        Assert.Null(Manager.GetSubObjectByPhysicalPath("Assets/x.png", "x", null));
        Assert.True(Logs.Contains("GetSubObjectByPhysicalPath(Assets/x.png, x)"));
        Assert.Same(Shell.Startup.GameContext.GetInstance(), AssetManager.GetInstance().Context);

        Manager.Release("never_loaded");
        Assert.True(Logs.Contains("删除 never_loaded 引用计数错误!"));
        Manager.UnloadUnusedAssets(true);
        Assert.Empty(ResourcePackageManager.GetAssetHandlerSnapshot().Entities);
    }
}
