// The demo's resource packages: the packages of content/packages.json, with the game code of
// content/gamedata.json in the data package, packed into out/cdn (and their
// shipped copies into out/streaming) when that output is not current for its inputs, signed with the
// development key under out/keys/ (made on first use, never committed). The studio server serves
// out/cdn; the shell checks the manifests with the public half of that key.
using Packer.Packages;

namespace Demo;

/// <summary>The packed CDN of the demo and the key its manifests are checked with.</summary>
public sealed record DemoPackages(string CdnRoot, string PublicKey)
{
    /// <summary>The CDN platform folders packed: the demo's own (android) and those --platform can choose.</summary>
    public static readonly IReadOnlyList<string> Platforms = ["android", "ios", "pc", "mac"];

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

    /// <summary>Packs the packages of <paramref name="repository"/> unless the output is current; <paramref name="log"/> hears what happened.</summary>
    public static DemoPackages PackIfStale(string repository, Action<string> log)
    {
        var options = new PackagesOptions
        {
            ContentRoot = Path.Combine(repository, "content"),
            OutputRoot = Path.Combine(repository, "out", "cdn"),
            StreamingRoot = Path.Combine(repository, "out", "streaming"),
            Platforms = Platforms,
            KeyPath = Path.Combine(repository, "out", "keys", "manifest_signing.pem"),
            CreateKey = true,
            // The game's code: Lua scripts, protobuf schemas and the hot-update images built with the launcher.
            GameDataPath = Path.Combine(repository, "content", Packer.GameData.GameDataDescription.FileName),
        };
        using var packing = PackLock.Take(Path.Combine(repository, "out"), TimeSpan.FromMinutes(5));
        if (File.Exists(options.KeyPath) && PackagePacker.IsCurrent(options))
            log($"demo: packages in {options.OutputRoot} are current");
        else
        {
            var packed = PackagePacker.Pack(options);
            log($"demo: packed {packed.Count} package versions into {options.OutputRoot}");
        }
        var publicKey = File.ReadAllText(SigningKey.PublicKeyPathOf(options.KeyPath)).Trim();
        ForgetReplacedManifests(options.OutputRoot, Path.Combine(Engine.Platform.Folders.PersistentData, "packages"), log);
        return new DemoPackages(options.OutputRoot, publicKey);
    }

    /// <summary>
    /// Drops every manifest the shell cached that the pack now writes differently under the same
    /// version. The demo packs its content as versions 1 and 2 whatever changed, and the shell rightly
    /// takes a cached manifest of the version it is asked for as that version, so after a content
    /// change it would go on running the old scripts and images; without the stale copy it fetches
    /// the new one. Manifests the pack did not change stay, and so do the cached bundle files.
    /// </summary>
    public static void ForgetReplacedManifests(string cdnRoot, string cacheRoot, Action<string> log)
    {
        if (!Directory.Exists(cacheRoot)) return;
        foreach (var folder in Directory.GetDirectories(cacheRoot))
        {
            var package = Path.GetFileName(folder);
            var manifests = Path.Combine(folder, "manifests");
            if (!Directory.Exists(manifests)) continue;
            foreach (var cached in Directory.GetFiles(manifests, "*.manifest"))
            {
                var fresh = Path.Combine(cdnRoot, Platforms[0], package, Path.GetFileName(cached));
                if (!File.Exists(fresh) || File.ReadAllBytes(fresh).AsSpan().SequenceEqual(File.ReadAllBytes(cached))) continue;
                File.Delete(cached);
                File.Delete(cached + ".sig");
                log($"demo: the cached {Path.GetFileName(cached)} was replaced by the new pack; the shell fetches it again");
            }
        }
    }
}
