// deploy/sync-release.sh copies a release tree in the packer's stage order (content-named files, then
// manifests, then version files and records, then the reply), leaves the packer's own files at home
// and deletes nothing the destination already holds.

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

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static IReadOnlyList<string> Sync(string tree, string destination) =>
        Repository.Run("bash", Repository.Root, Path.Combine(Repository.Root, "deploy", "sync-release.sh"), tree, destination)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
