// The hot-update part of the data package: every listed assembly image sealed like the script blobs
// (LZMA, then XXTEA with the script key) at its name with ".dll" turned into ".bytes", and the
// settings asset "_hotupdate_setting.asset" that lists them. An image must be the .NET assembly its
// name says; anything else stops the pack before a player could load it.
using System.Text.Json;
using Formats.HotUpdate;
using Formats.Scripts;

namespace Packer.GameData;

/// <summary>Seals the hot-update images and writes their settings asset.</summary>
public static class HotUpdateImages
{
    /// <summary>The sealed image of every listed assembly, by its location in the data package, in list order (metadata images first).</summary>
    public static IReadOnlyList<(string Location, byte[] Sealed)> Seal(HotUpdateSpec spec, string aotFolder, string hotUpdateFolder, string scriptKey)
    {
        var sealedImages = new List<(string, byte[])>();
        foreach (var (name, folder) in spec.Aot.Select(n => (n, aotFolder)).Concat(spec.Assemblies.Select(n => (n, hotUpdateFolder))))
            sealedImages.Add((LocationOf(name), ScriptEncoding.Seal(Image(folder, name), scriptKey)));
        return sealedImages;
    }

    /// <summary>The location of an image in the data package: the name with every ".dll" replaced by ".bytes".</summary>
    public static string LocationOf(string dllName) => dllName.Replace(".dll", ".bytes", StringComparison.Ordinal);

    /// <summary>The JSON of the settings asset for these lists.</summary>
    public static byte[] SettingsJson(HotUpdateSpec spec)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            void List(string key, IEnumerable<string> names)
            {
                w.WriteStartArray(key);
                foreach (var n in names) w.WriteStringValue(n);
                w.WriteEndArray();
            }
            List(nameof(HotUpdateSettingObject.patchAOTAssemblies), spec.Aot);
            List(nameof(HotUpdateSettingObject.hotUpdateAssemblies), spec.Assemblies);
            List(nameof(HotUpdateSettingObject.backupAOTAssemblies), []);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The file of every listed image, by its name (for the input stamp).</summary>
    public static IEnumerable<(string Name, string Path)> Paths(HotUpdateSpec spec, string aotFolder, string hotUpdateFolder) =>
        spec.Aot.Select(n => (n, aotFolder)).Concat(spec.Assemblies.Select(n => (n, hotUpdateFolder)))
            .Select(p => (p.Item1, Path.Combine(p.Item2, p.Item1)));

    private static byte[] Image(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            throw new PackException($"the assembly image {path} is missing (the hot-update projects build with the packer; build it again)");
        var bytes = File.ReadAllBytes(path);
        var defined = AssemblyImage.NameOf(bytes);
        if (!string.Equals(defined, name[..^4], StringComparison.OrdinalIgnoreCase))
            throw new PackException($"{path}: {(defined == null ? "not a .NET assembly image" : $"the image defines the assembly '{defined}', not '{name[..^4]}'")}");
        return bytes;
    }
}
