// Brings the pinned emoji set from the npm registry with the ordinary client (`npm pack`) into a
// temporary folder, checks the tarball against its pinned integrity hash, and takes icons.json out
// of it. Nothing of the package is run; the tarball is deleted afterwards.
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;

namespace MiniGameArt;

/// <summary>Fetches the icon document of the pinned emoji set.</summary>
public static class IconSetFetcher
{
    /// <summary>The package and version the item pictures are made from.</summary>
    public const string Package = "@iconify-json/fluent-emoji-flat@1.2.6";

    /// <summary>The registry's integrity string of that version's tarball.</summary>
    public const string Integrity = "sha512-RY47RgPb47fYUiyrA64sIOL0+UU02s29sXpNBbIQRBUlPlfNFTKUmZDERGuxDs/7yNGWqQYvuaSYM1M4fRXlUw==";

    /// <summary>The largest file taken out of the tarball.</summary>
    private const long MaxEntryBytes = 64L << 20;

    /// <summary>Packs the set into <paramref name="folder"/> and returns the path of its icons.json there.</summary>
    public static string Fetch(string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("npm") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "pack", Package, "--silent" }) start.ArgumentList.Add(arg);
        using (var npm = Process.Start(start) ?? throw new InvalidOperationException("npm cannot be started"))
        {
            var stderr = npm.StandardError.ReadToEndAsync();
            var tarballName = npm.StandardOutput.ReadToEnd().Trim().Split('\n').Last().Trim();
            npm.WaitForExit();
            if (npm.ExitCode != 0) throw new InvalidOperationException($"npm pack {Package} failed: {stderr.Result}");
            var tarball = Path.Combine(folder, Path.GetFileName(tarballName));
            try
            {
                Check(tarball);
                return Extract(tarball, folder);
            }
            finally { File.Delete(tarball); }
        }
    }

    private static void Check(string tarball)
    {
        using var file = File.OpenRead(tarball);
        var actual = "sha512-" + Convert.ToBase64String(SHA512.HashData(file));
        if (actual != Integrity) throw new InvalidDataException($"{tarball}: integrity {actual} is not the pinned {Integrity}");
    }

    private static string Extract(string tarball, string folder)
    {
        using var gzip = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.Name != "package/icons.json") continue;
            if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"{tarball}: icons.json is {entry.Length} bytes");
            var target = Path.Combine(folder, "icons.json");
            entry.ExtractToFile(target, overwrite: true);
            return target;
        }
        throw new InvalidDataException($"{tarball} has no package/icons.json");
    }
}
