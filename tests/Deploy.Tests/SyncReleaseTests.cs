// deploy/sync-release.sh copies a release tree in the packer's stage order (content-named files, then
// manifests, then version files and records, then the reply), leaves the packer's own files at home
// and deletes nothing the destination already holds, nor rewrites a published manifest there.

namespace Deploy.Tests;

public sealed class SyncReleaseTests : IClassFixture<ProductionSite>
{
    private readonly ProductionSite site;

    public SyncReleaseTests(ProductionSite site) => this.site = site;

    [SkippableFact]
    public void A_release_is_copied_stage_by_stage_without_the_packers_own_files_and_without_deleting_anything()
    {
        NginxSite.RequireInstalled();
        if (!File.Exists("/usr/bin/rsync")) Skip.If(!IsCi, "rsync is not installed (apt-get install -y rsync)");
        var destination = Repository.TempFolder("synced");
        try
        {
            var older = Path.Combine(destination, "android", "GameArt", new string('0', 64) + ".bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(older)!);
            File.WriteAllText(older, "a file of an earlier release");

            var lines = Sync(site.Release.Tree, destination);
            var stages = lines.Select(l => l.Split(": ", 2)).Where(p => p.Length == 2 && p[0] is "files" or "manifests" or "current" or "reply").ToList();
            string StageOf(string name) => stages.Single(p => p[1].EndsWith(name, StringComparison.Ordinal))[0];
            foreach (var file in Directory.EnumerateFiles(site.Release.Tree, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(site.Release.Tree, f)))
            {
                var name = Path.GetFileName(file);
                var expected = name switch
                {
                    "releases.json" or "release.inputs" or ".release.lock" => null,
                    "version_reply.txt" => "reply",
                    "release.record" => "current",
                    _ when name.EndsWith(".version", StringComparison.Ordinal) => "current",
                    _ when name.EndsWith(".manifest", StringComparison.Ordinal) => "manifests",
                    _ => "files",
                };
                Assert.Equal(expected != null, File.Exists(Path.Combine(destination, file)));
                if (expected != null) Assert.Equal(expected, StageOf(file));
            }
            // Every stage's files come before the next stage's.
            var order = stages.Select(p => p[0]).Distinct().ToList();
            Assert.Equal(["files", "manifests", "current", "reply"], order);
            Assert.Equal(stages.Select(p => p[0]).ToList(), stages.Select(p => p[0]).OrderBy(order.IndexOf).ToList());
            Assert.True(File.Exists(older));
        }
        finally { Directory.Delete(destination, recursive: true); }
    }

    [SkippableFact]
    public void A_destination_holding_other_bytes_under_a_published_manifest_name_is_refused_before_anything_is_copied()
    {
        NginxSite.RequireInstalled();
        if (!File.Exists("/usr/bin/rsync")) Skip.If(!IsCi, "rsync is not installed (apt-get install -y rsync)");
        var destination = Repository.TempFolder("synced");
        try
        {
            // The destination was filled from another tree (another key, or a tree started again): the same
            // version's manifest holds other bytes there, and caches keep what they fetched of it for a year.
            var manifest = Directory.EnumerateFiles(site.Release.Tree, "*.manifest", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
            var relative = Path.GetRelativePath(site.Release.Tree, manifest);
            var theirs = Path.Combine(destination, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
            File.WriteAllText(theirs, "manifest ecdsa-p256-sha256 another-tree's\n{}");

            var (code, output, error) = Repository.RunToEnd("bash", Repository.Root, Path.Combine(Repository.Root, "deploy", "sync-release.sh"), site.Release.Tree, destination);
            Assert.True(code == 1, output + error);
            Assert.Contains(relative, error);
            Assert.Contains("a published version is never rewritten", error);
            Assert.Equal("manifest ecdsa-p256-sha256 another-tree's\n{}", File.ReadAllText(theirs));
            Assert.Equal([theirs], Directory.GetFiles(destination, "*", SearchOption.AllDirectories));

            // The same bytes there (a sync done before) are no obstacle.
            File.Copy(manifest, theirs, overwrite: true);
            Sync(site.Release.Tree, destination);
            Assert.True(File.Exists(Path.Combine(destination, "version_reply.txt")));
        }
        finally { Directory.Delete(destination, recursive: true); }
    }

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static IReadOnlyList<string> Sync(string tree, string destination) =>
        Repository.Run("bash", Repository.Root, Path.Combine(Repository.Root, "deploy", "sync-release.sh"), tree, destination)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
