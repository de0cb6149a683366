// The stamps of a release's inputs, so a caller can tell cheaply whether the last release was made
// from exactly what is on disk now. The full stamp hashes every byte that goes into the packages
// (the descriptions, every content file, the hot-update images, the key's public half, the script
// key's hash and the options); reading all of content/ takes a while, so a quick stamp over file
// names, sizes and modification times is kept beside it ("release.inputs" at the tree's root). When
// the quick stamp matches, the full one is taken as it was; when only the times moved (a rebuild, a
// checkout), the full stamp is computed once and the quick one renewed.
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Packer.GameData;

namespace Packer.Release;

/// <summary>Stamps of the inputs of a release.</summary>
public static class ReleaseInputs
{
    /// <summary>The file of the stamps at the root of the release tree: the quick stamp, then the full one.</summary>
    public const string FileName = "release.inputs";

    /// <summary>The full stamp of the inputs, from the quick one kept beside the tree when it still holds.</summary>
    public static string Current(ReleaseOptions options)
    {
        var quick = Quick(options);
        var path = Path.Combine(options.OutputRoot, FileName);
        try
        {
            if (File.Exists(path) && File.ReadAllLines(path) is [var keptQuick, var keptFull] && keptQuick == quick) return keptFull;
        }
        catch (IOException) { }
        var full = Full(options);
        Remember(options, quick, full);
        return full;
    }

    /// <summary>Keeps the stamps of the inputs as they are now beside the tree.</summary>
    public static void Remember(ReleaseOptions options, string? quick = null, string? full = null)
    {
        Directory.CreateDirectory(options.OutputRoot);
        AtomicFile.WriteAllText(Path.Combine(options.OutputRoot, FileName), (quick ?? Quick(options)) + "\n" + (full ?? Full(options)) + "\n");
    }

    /// <summary>A hash over every input's bytes (see the file header).</summary>
    public static string Full(ReleaseOptions options) => Stamp(options, (hash, file) => hash.AppendData(File.ReadAllBytes(file)));

    /// <summary>A hash over every input's name, size and modification time.</summary>
    public static string Quick(ReleaseOptions options) => Stamp(options, (hash, file) =>
    {
        var info = new FileInfo(file);
        hash.AppendData(Encoding.UTF8.GetBytes($"{info.Length}|{info.LastWriteTimeUtc.Ticks}\0"));
    });

    private static string Stamp(ReleaseOptions options, Action<IncrementalHash, string> addFile)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\0"));
        void AddFile(string name, string path)
        {
            Add(name);
            if (File.Exists(path)) addFile(hash, path);
            else Add("missing");
        }
        AddFile("description", options.Description);
        AddFile("release description", options.ReleaseDescription ?? "");
        var root = Path.GetFullPath(options.ContentRoot);
        if (Directory.Exists(root))
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                AddFile(Path.GetRelativePath(root, file), file);
        AddFile("public key", SigningKey.PublicKeyPathOf(options.KeyPath));
        // The game code: its description, the images it seals (built outside content/) and the key's hash, never the key.
        if (options.GameDataPath != null)
        {
            AddFile("game data", options.GameDataPath);
            GameDataDescription? gameData = null;
            try { gameData = GameDataDescription.Load(options.GameDataPath); }
            catch (PackException) { Add("unreadable game-code description"); }
            if (gameData != null)
            {
                var inputs = options.GameDataInputs;
                foreach (var (name, path) in HotUpdateImages.Paths(gameData.HotUpdate, inputs.AotImages, inputs.HotUpdateImages)) AddFile(name, path);
            }
            Add(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(options.ScriptKey))));
        }
        Add($"{string.Join(",", options.Platforms)}|{options.FillerBytes}|{options.Mask}|{options.StreamingRoot != null}|{options.MainRoot}|{options.FallbackRoot}");
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
