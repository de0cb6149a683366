// Builds the bundles a description file lists, with the engine's BundleWriter, and writes them in their
// stored form (plain, behind filler bytes, or masked) plus a small listing of names, sizes and CRCs.
// The output depends only on the description and the content files: same input, same bytes.
using System.Text.Json;
using Engine.Assets.Bundles;
using Packages.Content;

namespace Packer.Bundles;

/// <summary>The amounts of the scrambled forms.</summary>
/// <param name="FillerBytes">Leading filler bytes of the offset form.</param>
/// <param name="Mask">XOR mask of the masked form.</param>
public sealed record PackOptions(int FillerBytes = 0, byte Mask = 0);

/// <summary>One bundle file written by a pack run.</summary>
/// <param name="Crc">The CRC of the plain bundle, the value a loader expects.</param>
public sealed record PackedBundle(string Name, string Path, long Length, uint Crc, BundleForm Form);

/// <summary>Packs content into bundles.</summary>
public static class BundlePacker
{
    /// <summary>The listing written beside the bundles.</summary>
    public const string ListingName = "bundles.listing.json";

    /// <summary>Packs every bundle of <paramref name="descriptionPath"/> into <paramref name="outputDir"/>.</summary>
    public static IReadOnlyList<PackedBundle> Pack(string contentRoot, string descriptionPath, string outputDir, PackOptions options)
    {
        ContentFolder content;
        try { content = new ContentFolder(contentRoot); }
        catch (ContentException e) { throw new PackException(e.Message, e); }
        string json;
        try { json = System.IO.File.ReadAllText(descriptionPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"cannot read description '{descriptionPath}': {e.Message}", e); }
        var description = BundleDescription.Parse(json, descriptionPath);

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var spec in description.Bundles)
        {
            CheckBundleName(spec.Name, descriptionPath);
            if (!names.Add(spec.Name)) throw new PackException($"{descriptionPath}: bundle '{spec.Name}' is listed twice");
            if (spec.Form == BundleForm.Offset && options.FillerBytes <= 0) throw new PackException($"bundle '{spec.Name}': the offset form needs a filler byte count above 0");
            if (spec.Form == BundleForm.Masked && options.Mask == 0) throw new PackException($"bundle '{spec.Name}': the masked form needs a mask other than 0");
        }

        // Build everything before writing anything, so a bad asset leaves no partial output.
        var built = description.Bundles.Select(spec => (spec, bytes: BuildWriter(content, spec).ToArray())).ToList();

        Directory.CreateDirectory(outputDir);
        var packed = new List<PackedBundle>();
        foreach (var (spec, plain) in built)
        {
            var stored = Store(plain, spec.Form, options);
            var path = Path.Combine(outputDir, spec.Name);
            WriteAtomically(path, stored);
            packed.Add(new PackedBundle(spec.Name, path, stored.Length, BitConverter.ToUInt32(plain, 8), spec.Form));
        }
        WriteAtomically(Path.Combine(outputDir, ListingName), Listing(packed));
        return packed;
    }

    /// <summary>The writer holding one bundle's assets, in description order.</summary>
    public static BundleWriter BuildWriter(ContentFolder content, BundleSpec spec)
    {
        try { return BundleBuilder.Build(content, spec.Name, spec.Assets); }
        catch (ContentException e) { throw new PackException(e.Message, e); }
    }

    /// <summary>The stored form of a plain bundle.</summary>
    public static byte[] Store(byte[] plain, BundleForm form, PackOptions options)
    {
        switch (form)
        {
            case BundleForm.Offset:
                var stored = new byte[options.FillerBytes + plain.Length];
                plain.CopyTo(stored, options.FillerBytes);
                return stored;
            case BundleForm.Masked:
                var masked = new byte[plain.Length];
                for (var i = 0; i < plain.Length; i++) masked[i] = (byte)(plain[i] ^ options.Mask);
                return masked;
            default:
                return plain;
        }
    }

    private static void CheckBundleName(string name, string file)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':']) >= 0
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name == ListingName)
            throw new PackException($"{file}: bundle name '{name}' is not a plain file name");
    }

    private static byte[] Listing(List<PackedBundle> packed)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach (var b in packed)
            {
                json.WriteStartObject();
                json.WriteString("name", b.Name);
                json.WriteString("form", b.Form.ToString().ToLowerInvariant());
                json.WriteNumber("length", b.Length);
                json.WriteString("crc", b.Crc.ToString("x8"));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        System.IO.File.WriteAllBytes(temp, bytes);
        System.IO.File.Move(temp, path, overwrite: true);
    }
}
