// A studio's release tree made the way the README tells a studio to make one: a production signing
// key made with openssl, then `packer release` as its own program publishing the repository's content
// into a tree that nginx serves as it is, with the shipped package files beside it. The reply names
// the site's own address, since a static host cannot fill one in.
using System.Text.RegularExpressions;

namespace Deploy.Tests;

public sealed class ReleaseTree : IDisposable
{
    /// <summary>A folder with a new key; nothing is published yet.</summary>
    public ReleaseTree()
    {
        Root = Repository.TempFolder("release");
        KeyPath = Path.Combine(Root, "keys", "manifest_signing.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        Repository.Run("openssl", Root, "genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:P-256", "-out", KeyPath);
    }

    /// <summary>The folder holding the key, the tree and the shipped files.</summary>
    public string Root { get; }

    /// <summary>What the CDN serves: the packer's release tree.</summary>
    public string Tree => Path.Combine(Root, "cdn");

    /// <summary>The shipped package files the application carries.</summary>
    public string StreamingPackages => Path.Combine(Root, "streaming", "packages");

    public string KeyPath { get; }

    /// <summary>The value of the setting "manifest_public_key" for this tree's key (the packer writes it beside the key).</summary>
    public string PublicKey => File.ReadAllText(Path.Combine(Path.GetDirectoryName(KeyPath)!, "manifest_public_key.txt")).Trim();

    /// <summary>Publishes a release for android whose reply points at <paramref name="site"/>, with further packer options (--publish, --rollback-to).</summary>
    public string Publish(string site, params string[] options)
    {
        // The repository's release description with the site's address in place of the studio server's placeholder.
        var description = Path.Combine(Root, "release.json");
        File.WriteAllText(description, File.ReadAllText(Path.Combine(Repository.Root, "content", "release.json")).Replace("{base}", site));
        return Packer(["release", "--content", Path.Combine(Repository.Root, "content"), "--out", Tree, "--streaming", Path.Combine(Root, "streaming"),
            "--platform", "android", "--key", KeyPath, "--release-description", description, "--cdn-main", site + "/cdn", "--cdn-fallback", site + "/cdn2", .. options]);
    }

    /// <summary>The version a package's version file names now.</summary>
    public string VersionOf(string package) => File.ReadAllText(Path.Combine(Tree, "android", package, package + ".version")).Trim();

    /// <summary>The content-named files a version's manifest lists.</summary>
    public IReadOnlySet<string> FilesOf(string package, string version) =>
        Regex.Matches(File.ReadAllText(Path.Combine(Tree, "android", package, $"{package}_{version}.manifest")), "[0-9a-f]{64}\\.[A-Za-z0-9]+")
            .Select(m => m.Value).ToHashSet();

    private string Packer(string[] args) => Repository.Run(Repository.Dotnet, Root, [Path.Combine(AppContext.BaseDirectory, "Packer.dll"), .. args]);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
