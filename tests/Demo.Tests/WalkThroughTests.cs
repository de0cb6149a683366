// The README's release walk-through, with the real programs: the launcher runs the demo headless (and
// releases it the first time), the packer's command line publishes GameArt 2 while nothing else
// changes, the launcher runs again and fetches only the changed bundle, cleans the old one and shows
// the new background; a rollback is published the same way and brings the old one back. The run keeps
// its out/ folder, caches and log in folders of its own.
using System.Text.RegularExpressions;
using Packages.Manifest;
using Packages.Release;

namespace Demo.Tests;

public sealed class WalkThroughTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "demo-walkthrough-" + Guid.NewGuid().ToString("N"));
    private string Out => Path.Combine(root, "out");
    private string Data => Path.Combine(root, "data");
    private string ArtCache => Path.Combine(Data, "Demo", "packages", "GameArt", "bundles");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    // The second command of the walk-through: the shell started again through the launcher.
    private async Task<string> StartShellAsync()
    {
        var (code, output) = await Programs.RunAsync("Demo.dll", ["--demo", "--headless", "--frames", "300"],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Data, [DemoPackages.OutVariable] = Out });
        Assert.True(code == 0, output);
        Assert.Contains("[Lua] lobby shown", output);
        Assert.Contains("清理无用资源完成", output);
        return output;
    }

    // The first command: the packer publishes, as the README says, into the demo's out/.
    private async Task PublishAsync(params string[] choice)
    {
        var repository = DemoPackages.FindRepository();
        var (code, output) = await Programs.RunAsync("Packer.dll",
            ["release", "--content", Path.Combine(repository, "content"), "--out", Path.Combine(Out, "cdn"), "--streaming", Path.Combine(Out, "streaming"),
             "--key", Path.Combine(Out, "keys", "manifest_signing.pem"), .. choice], new Dictionary<string, string>());
        Assert.True(code == 0, output);
    }

    private Dictionary<string, DateTime> CachedArt() =>
        Directory.GetFiles(ArtCache).ToDictionary(f => Path.GetFileName(f), File.GetLastWriteTimeUtc);

    private string DuskFile(string version)
    {
        var file = File.ReadAllBytes(Path.Combine(Out, "cdn", "android", "GameArt", $"GameArt_{version}.manifest"));
        return ManifestSerializer.Read(SignedFile.PayloadOf(file)!, "test").FindBundleByName("startpage_bg_dusk")!.FileName;
    }

    private long InstalledRelease()
    {
        var file = Directory.GetFiles(Path.Combine(Data, "Demo", "packages"), "release_*.installed").Single();
        return ReleaseRecord.Read(SignedFile.PayloadOf(File.ReadAllBytes(file))!, file).Number;
    }

    [Fact]
    public async Task Publishing_version_2_fetches_only_the_changed_bundle_and_a_rollback_works_the_same_way()
    {
        var first = await StartShellAsync();
        Assert.Matches(@"demo: published release 1 into .*: GameArt 1 \(new\), GameData 1 \(new\), GameRaw 1 \(new\)", first);
        Assert.Contains("release 1 accepted: GameArt 1, GameData 1, GameRaw 1", first);
        var before = CachedArt();
        Assert.Contains(DuskFile("1"), before.Keys);

        // GameArt 2: only its dusk background became dawn.
        await PublishAsync("--publish", "GameArt=2");
        var second = await StartShellAsync();
        Assert.Contains("is current", second); // the launcher serves what the packer published, as it is
        Assert.Contains("release 2 accepted: GameArt 2, GameData 1, GameRaw 1", second);
        var after = CachedArt();
        Assert.NotEqual(DuskFile("1"), DuskFile("2"));
        Assert.Contains(DuskFile("2"), after.Keys);
        Assert.DoesNotContain(DuskFile("1"), after.Keys); // cleaned
        // Every other bundle stayed as it was fetched the first time.
        Assert.All(before.Where(b => b.Key != DuskFile("1")), b => Assert.Equal(b.Value, after[b.Key]));
        Assert.Equal(before.Count, after.Count);
        Assert.Equal(2, InstalledRelease());

        // The rollback is a new release of version 1.
        await PublishAsync("--rollback-to", "1");
        var third = await StartShellAsync();
        Assert.Contains("release 3 accepted: GameArt 1, GameData 1, GameRaw 1", third);
        var back = CachedArt();
        Assert.Contains(DuskFile("1"), back.Keys);
        Assert.DoesNotContain(DuskFile("2"), back.Keys);
        Assert.All(after.Where(b => b.Key != DuskFile("2")), b => Assert.Equal(b.Value, back[b.Key]));
        Assert.Equal(3, InstalledRelease());
        Assert.DoesNotMatch(new Regex("release refused|更新版本清单失败"), first + second + third);
    }
}
