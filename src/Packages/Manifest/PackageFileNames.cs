// The names of a package's files, on the CDN, in the shipped folder and in the cache:
//   <Package>.version                 the current version, as text
//   <Package>_<version>.manifest      the signed manifest of one version (SignedFile around JSON)
//   <file>                            bundle and raw files, named by content hash
// and beside the package folders of a platform on the CDN:
//   release.record                    the signed record of the current release (ReleaseRecord)
// Every name that arrives from outside (a manifest, a version file) must be a plain file name: letters,
// digits, '.', '_' and '-', no separators, not "." or "..", so it can never climb out of a folder.
namespace Packages.Manifest;

/// <summary>File names of a package and the check that a name from outside is a plain file name.</summary>
public static class PackageFileNames
{
    /// <summary>Longest file name accepted.</summary>
    public const int MaxNameLength = 128;

    /// <summary>The version file of a package.</summary>
    public static string VersionFile(string package) => package + ".version";

    /// <summary>The manifest file of one version.</summary>
    public static string ManifestFile(string package, string version) => $"{package}_{version}.manifest";

    /// <summary>The release record beside a platform's package folders.</summary>
    public const string ReleaseRecordFile = "release.record";

    /// <summary>Whether <paramref name="name"/> is a plain file name (see the file header).</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name is "." or "..") return false;
        if (name.StartsWith('.') || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>Whether <paramref name="version"/> can name a manifest: a plain token without dots at its ends.</summary>
    public static bool IsVersionText(string? version) =>
        IsPlainName(version) && version!.Length <= 64 && !version.EndsWith('.');

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>; throws for a name that is not plain or leaves it.</summary>
    public static string Inside(string folder, string name)
    {
        if (!IsPlainName(name)) throw new InvalidDataException($"'{name}' is not a plain file name");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"'{name}' leaves the folder {root}");
        return full;
    }
}
