// Builds the bundles a description file lists, with the engine's BundleWriter, and writes them in their
// stored form (plain, behind filler bytes, or masked) plus a small listing of names, sizes and CRCs.
// The output depends only on the description and the content files: same input, same bytes.
using System.Text;
using System.Text.Json;
using Engine.Assets.Bundles;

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
        var content = new ContentFolder(contentRoot);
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
        var writer = new BundleWriter();
        var textures = spec.Assets.Where(a => a.Kind == "texture").Select(a => NameOf(a, spec)).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < spec.Assets.Count; i++)
        {
            var a = spec.Assets[i];
            var name = NameOf(a, spec);
            var where = $"bundle '{spec.Name}', asset '{name}'";
            string TextureRef(string? texture)
            {
                if (string.IsNullOrEmpty(texture)) throw new PackException($"{where}: \"texture\" is required");
                if (!textures.Contains(texture)) throw new PackException($"{where}: texture '{texture}' is not in the bundle");
                return texture;
            }
            try
            {
                switch (a.Kind)
                {
                    case "texture": writer.AddTexture(name, content.Read(File(a, where), where)); break;
                    case "font": writer.AddFont(name, content.Read(File(a, where), where)); break;
                    case "text": writer.AddText(name, content.Read(File(a, where), where)); break;
                    case "settings":
                        if (string.IsNullOrEmpty(a.Type)) throw new PackException($"{where}: \"type\" (the settings type name) is required");
                        writer.AddSettings(name, a.Type, content.Read(File(a, where), where));
                        break;
                    case "scene": writer.AddScene(name, content.Read(File(a, where), where)); break;
                    case "template": writer.AddTemplate(name, content.Read(File(a, where), where)); break;
                    case "shader":
                        writer.AddShader(name, new ShaderData(
                            a.Vertex is null ? "" : content.ReadText(a.Vertex, where),
                            a.Fragment is null ? "" : content.ReadText(a.Fragment, where)));
                        break;
                    case "sprite":
                    {
                        var (x, y, w, h) = Rect(a.Rect, where);
                        var (px, py) = Pivot(a.Pivot, where);
                        writer.AddSprite(name, new SpriteData(TextureRef(a.Texture), x, y, w, h, px, py, a.PixelsPerUnit ?? 100));
                        break;
                    }
                    case "atlas":
                    {
                        var sprites = (a.Sprites ?? throw new PackException($"{where}: \"sprites\" is required")).Select(s =>
                        {
                            var at = $"{where}, sprite '{s.Name}'";
                            if (string.IsNullOrEmpty(s.Name)) throw new PackException($"{where}: every sprite needs a name");
                            var (x, y, w, h) = Rect(s.Rect, at);
                            var (px, py) = Pivot(s.Pivot, at);
                            return new AtlasSpriteData(s.Name, x, y, w, h, px, py, s.PixelsPerUnit ?? 100);
                        }).ToList();
                        writer.AddAtlas(name, new AtlasData(TextureRef(a.Texture), sprites));
                        break;
                    }
                    case "material":
                        if (string.IsNullOrEmpty(a.Shader)) throw new PackException($"{where}: \"shader\" is required");
                        foreach (var t in (a.Textures ?? new()).Values) TextureRef(t);
                        writer.AddMaterial(name, new MaterialData(a.Shader, a.Floats, a.Vectors, a.Textures));
                        break;
                    default:
                        throw new PackException($"{where}: unknown kind '{a.Kind}' (texture, sprite, atlas, font, text, settings, scene, template, shader, material)");
                }
            }
            catch (ArgumentException e) { throw new PackException($"{where}: {e.Message}", e); }
        }
        return writer;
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

    private static string NameOf(AssetSpec a, BundleSpec spec)
    {
        if (!string.IsNullOrEmpty(a.Name)) return a.Name;
        if (!string.IsNullOrEmpty(a.File)) return Path.GetFileNameWithoutExtension(a.File);
        throw new PackException($"bundle '{spec.Name}': an asset of kind '{a.Kind}' has neither a name nor a file");
    }

    private static string File(AssetSpec a, string where) =>
        string.IsNullOrEmpty(a.File) ? throw new PackException($"{where}: \"file\" is required") : a.File;

    private static (float, float, float, float) Rect(float[]? r, string where) =>
        r is [var x, var y, var w, var h] ? (x, y, w, h) : throw new PackException($"{where}: \"rect\" must be [x, y, width, height]");

    private static (float, float) Pivot(float[]? p, string where) => p switch
    {
        null => (0.5f, 0.5f),
        [var x, var y] => (x, y),
        _ => throw new PackException($"{where}: \"pivot\" must be [x, y]"),
    };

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
