// The demo's resource packages: a release of content/packages.json, with the game code of
// content/gamedata.json in the data package, published into out/cdn (and the shipped copies into
// out/streaming) when the last release there is not current for its inputs, signed with the
// development key under out/keys/ (made on first use, never committed). Content that changed since
// its version was published becomes the next free version, as a studio would publish it; what the
// packer published last (`packer release --publish GameArt=2`, a rollback) is what the demo serves.
// The environment variable DEMO_OUT puts out/ elsewhere (tests use their own).
using Packer.Release;

namespace Demo;

/// <summary>The demo's release tree, the key its files are checked with and the reply the studio server answers with.</summary>
public sealed record DemoPackages(string CdnRoot, string PublicKey, string ReplyFile)
{
    /// <summary>The environment variable that names another folder for out/.</summary>
    public const string OutVariable = "DEMO_OUT";

    /// <summary>The repository folder that holds content/packages.json: the working folder or one above the launcher.</summary>
    public static string FindRepository()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "packages.json"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the demo content (content/packages.json) was not found above " + Directory.GetCurrentDirectory());
    }

    /// <summary>The release options of the demo for <paramref name="repository"/>, its output under <paramref name="outRoot"/> (out/ unless set).</summary>
    public static ReleaseOptions Options(string repository, string? outRoot = null)
    {
        var output = outRoot ?? (Environment.GetEnvironmentVariable(OutVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : Path.Combine(repository, "out"));
        return new ReleaseOptions
        {
            ContentRoot = Path.Combine(repository, "content"),
            OutputRoot = Path.Combine(output, "cdn"),
            StreamingRoot = Path.Combine(output, "streaming"),
            KeyPath = Path.Combine(output, "keys", "manifest_signing.pem"),
            CreateKey = true,
            NewVersionsForChanges = true,
            // The game's code: Lua scripts, protobuf schemas and the hot-update images built with the launcher.
            GameDataPath = Path.Combine(repository, "content", Packer.GameData.GameDataDescription.FileName),
        };
    }

    /// <summary>Publishes a release unless the last one is current; <paramref name="log"/> hears what happened.</summary>
    public static DemoPackages ReleaseIfStale(string repository, Action<string> log, string? outRoot = null)
    {
        var options = Options(repository, outRoot);
        ReplaceOldLayout(options.OutputRoot, log);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (ReleasePublisher.PublishIfStale(options) is { } release)
            log($"demo: published release {release.Number} into {options.OutputRoot}: {string.Join(", ", release.Packages.Select(p => $"{p.Package} {p.Version}{(p.NewVersion ? " (new)" : "")}"))} ({watch.ElapsedMilliseconds} ms)");
        else
            log($"demo: release in {options.OutputRoot} is current (checked in {watch.ElapsedMilliseconds} ms)");
        var publicKey = File.ReadAllText(SigningKey.PublicKeyPathOf(options.KeyPath)).Trim();
        return new DemoPackages(options.OutputRoot, publicKey, Path.Combine(options.OutputRoot, ReleasePublisher.ReplyFile));
    }

    /// <summary>The public half of the development key the demo's releases are signed with, or null before the first release.</summary>
    public static string? DevelopmentPublicKey(string repository)
    {
        var path = SigningKey.PublicKeyPathOf(Options(repository).KeyPath);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    // Before releases, the demo packed every version into out/cdn and rewrote them at will; such a
    // folder is the demo's own output, so it is replaced by a release tree.
    private static void ReplaceOldLayout(string cdnRoot, Action<string> log)
    {
        if (!File.Exists(Path.Combine(cdnRoot, "packages.stamp")) || File.Exists(Path.Combine(cdnRoot, ReleaseHistory.FileName))) return;
        log($"demo: {cdnRoot} holds a pack of the old layout; it is replaced by a release");
        Directory.Delete(cdnRoot, recursive: true);
    }
}
