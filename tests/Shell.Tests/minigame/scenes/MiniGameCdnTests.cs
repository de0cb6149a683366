// The mini-game as the game opens it on a device: over the shell's first scene, its package "GameMini"
// prepared in host play mode from the packed demo CDN that a real studio server serves on loopback
// (version file, signed manifest, bundles fetched as the scenes need them), an opening without the CDN
// that reports the error and leaves the shell on screen, and a version other than the installed
// release's refused.
using MergeTwo;
using MergeTwo.Runtime.Scripts;
using Studio.Faults;

namespace Shell.Tests.Startup;

public sealed class MiniGameCdnTests : PackageTestBase
{
    private readonly List<string> outcomes = new();

    private void StartMiniGame() =>
        MergeTwoGameCtrl.StartMiniGame(5, () => outcomes.Add("success"), e => outcomes.Add("fail: " + e));

    private bool ShellOnScreen => new[] { "MainCamera", "CanvasContainer", "EventSystem", "UICamera" }
        .All(n => Host.Runtime.Scenes.AllScenes.SelectMany(s => s.Roots).Single(r => r.Name == n).ActiveSelf);

    [Fact]
    public void The_first_opening_prepares_the_package_from_the_CDN_and_the_second_asks_it_for_nothing()
    {
        Assert.True(ShellOnScreen);
        StartMiniGame();
        RunUntil(() => Host.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) || outcomes.Count > 0, "the lobby loaded", 60);

        Assert.Empty(outcomes);
        Assert.False(ShellOnScreen);
        var requests = CdnRequests("GameMini");
        Assert.Contains("cdn GameMini.version", requests);
        Assert.Contains("cdn GameMini_1.manifest", requests);
        Assert.Equal(2, requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal))); // the data and the art bundle
        Assert.NotNull(Host.Runtime.Behaviours.OfType<LobbyController>().Single().Screens);
        Assert.Equal("room_kitchen_bg", Host.Runtime.Behaviours.OfType<Engine.UI.Image>().First(i => i.SceneObject.Name == "Room_kitchen").Sprite!.Name);

        MergeTwoGameCtrl.ExitMiniGame();
        RunUntil(() => outcomes.Count > 0, "the mini-game closed");
        Assert.Equal(["success"], outcomes);
        Assert.True(ShellOnScreen);

        outcomes.Clear();
        var asked = Server.RequestLog.Snapshot().Count;
        StartMiniGame();
        RunUntil(() => Host.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) || outcomes.Count > 0, "the lobby loaded again");
        Assert.Empty(outcomes);
        Assert.Equal(asked, Server.RequestLog.Snapshot().Count);
    }

    [Fact]
    public void Only_the_version_of_the_installed_release_is_installed_pinned_to_its_manifest()
    {
        // Start-up installed release 2, which holds GameMini 1; the CDN's version file now says 2.
        using var key = Packages.Manifest.ManifestSignature.LoadPublicKey(Packed.PublicKey);
        var record = Packages.Release.ReleaseRecord.Open(File.ReadAllBytes(Path.Combine(Cdn, "android", "release.record")), key, "test");
        Shell.Assets.ResourcePackageManager.InstalledRelease = record;
        File.WriteAllText(CdnFile("GameMini", "GameMini.version"), "2\n");
        StartMiniGame();
        RunUntil(() => outcomes.Count > 0, "the opening failed", 60);
        Assert.Contains("GameMini 2 (from the CDN's version file) is not what release 2 names (GameMini 1)", Assert.Single(outcomes));
        Assert.DoesNotContain(CdnRequests("GameMini"), r => r.Contains(".manifest"));

        // With the version file back in line, the manifest the release names is the one installed.
        File.WriteAllText(CdnFile("GameMini", "GameMini.version"), "1\n");
        outcomes.Clear();
        StartMiniGame();
        RunUntil(() => Host.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) || outcomes.Count > 0, "the lobby loaded", 60);
        Assert.Empty(outcomes);
        Assert.Equal(record.Find("GameMini")!.ManifestSha256, global::Packages.PackageSystem.GetPackage("GameMini").ActiveManifest!.Sha256);
    }

    [Fact]
    public void Without_the_CDN_the_opening_reports_the_error_and_the_shell_stays_on_screen()
    {
        FaultOnBothRoots("GameMini", "GameMini.version", Fault.Status(500));
        StartMiniGame();
        RunUntil(() => outcomes.Count > 0, "the opening failed", 60);

        Assert.StartsWith("fail: ", Assert.Single(outcomes));
        Assert.Contains("GameMini", outcomes[0]);
        Assert.True(ShellOnScreen);
        Assert.False(Host.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Assert.False(MergeTwoGameCtrl.miniPack!.IsPrepared);

        // With the CDN back, the next opening prepares the package and opens.
        Faults.ClearAll();
        outcomes.Clear();
        StartMiniGame();
        RunUntil(() => Host.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) || outcomes.Count > 0, "the lobby loaded", 60);
        Assert.Empty(outcomes);
        Assert.False(ShellOnScreen);
    }
}
