// The device's memory of the newest release it installed: the signed record file as it was checked, in
// the packages folder of the persistent data folder, one file per signing key (another studio's releases,
// or a new development key, count from their own start). It is written whole or not at all after the
// release's manifests are in place, and only ever moves forward. It is checked against the key again
// when read, so a file edited on disk (a release number raised to lock out every later release) is not
// believed. A file that cannot be read or checked counts as no release installed and is reported; it
// never stops start-up.
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Packages.Manifest;

namespace Packages.Release;

/// <summary>Reads and writes the record of the release installed on this device.</summary>
public static class InstalledRelease
{
    /// <summary>The file of the releases signed by <paramref name="publicKey"/> (base-64) under <paramref name="packagesRoot"/>.</summary>
    public static string PathFor(string packagesRoot, string publicKey)
    {
        var tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(publicKey.Trim())))[..16];
        return Path.Combine(packagesRoot, $"release_{tag}.installed");
    }

    /// <summary>
    /// The installed release signed by <paramref name="publicKey"/> (base-64), or null when none is recorded;
    /// <paramref name="problem"/> says why a file present was not usable.
    /// </summary>
    public static ReleaseRecord? Load(string path, string publicKey, out string? problem)
    {
        problem = null;
        try
        {
            var kind = FileNode.KindOf(path);
            if (kind == FileNodeKind.Missing) return null;
            if (kind != FileNodeKind.Regular) { problem = $"{path} is {FileNode.Describe(kind)}, not a regular file"; return null; }
            if (new FileInfo(path).Length > ReleaseRecord.MaxBytes) { problem = $"{path} is larger than {ReleaseRecord.MaxBytes} bytes"; return null; }
            using var key = ManifestSignature.LoadPublicKey(publicKey);
            return ReleaseRecord.Open(AtomicFile.ReadAllBytes(path), key, path);
        }
        catch (InvalidDataException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"{path}: {e.Message}"; }
        return null;
    }

    /// <summary>
    /// Remembers <paramref name="record"/> (opened from its signed file, checked with <paramref name="publicKey"/>) as installed
    /// unless a newer one is remembered already.
    /// </summary>
    public static void Save(string path, string publicKey, ReleaseRecord record)
    {
        var sealedFile = record.Sealed ?? throw new ArgumentException("only a record opened from its signed file can be remembered", nameof(record));
        if (Load(path, publicKey, out _) is { } current && current.Number > record.Number) return;
        AtomicFile.WriteAllBytes(path, sealedFile);
    }
}
