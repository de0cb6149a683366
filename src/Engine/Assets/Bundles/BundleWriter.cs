// Builds a bundle in the layout of BundleFormat. The packer and the tests use this very code, so what is
// written is what the reader is tested against. Output depends only on the added assets and their order.
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>The size and CRC of a written bundle.</summary>
public readonly record struct BundleInfo(long Length, uint Crc);

/// <summary>Collects assets in manifest order and writes them as one bundle.</summary>
public sealed class BundleWriter
{
    private readonly List<(AssetKind Kind, string Name, string TypeName, byte[] Payload)> assets = new();
    private readonly HashSet<(AssetKind, string)> names = new();

    /// <summary>Number of assets added so far.</summary>
    public int Count => assets.Count;

    /// <summary>Adds an asset with a ready payload; throws <see cref="ArgumentException"/> for a bad or duplicate name.</summary>
    public BundleWriter Add(AssetKind kind, string name, ReadOnlySpan<byte> payload, string typeName = "")
    {
        if (!Enum.IsDefined(kind)) throw new ArgumentException($"unknown asset kind {(int)kind}", nameof(kind));
        CheckText(name, BundleFormat.MaxNameBytes, "asset name", allowEmpty: false);
        CheckText(typeName, BundleFormat.MaxTypeNameBytes, "type name", allowEmpty: kind != AssetKind.Settings);
        if (kind != AssetKind.Settings && typeName.Length > 0)
            throw new ArgumentException($"asset '{name}': only settings carry a type name", nameof(typeName));
        if (!names.Add((kind, name))) throw new ArgumentException($"asset '{name}' ({kind}) is added twice", nameof(name));
        assets.Add((kind, name, typeName, payload.ToArray()));
        return this;
    }

    /// <summary>Adds an encoded image (PNG, JPG or BMP).</summary>
    public BundleWriter AddTexture(string name, ReadOnlySpan<byte> encodedImage) => Add(AssetKind.Texture, name, encodedImage);

    /// <summary>Adds a sprite over a texture of this bundle.</summary>
    public BundleWriter AddSprite(string name, SpriteData sprite) => Add(AssetKind.Sprite, name, BundlePayloads.Encode(sprite));

    /// <summary>Adds an atlas over a texture of this bundle.</summary>
    public BundleWriter AddAtlas(string name, AtlasData atlas) => Add(AssetKind.SpriteAtlas, name, BundlePayloads.Encode(atlas));

    /// <summary>Adds TrueType font bytes.</summary>
    public BundleWriter AddFont(string name, ReadOnlySpan<byte> ttf) => Add(AssetKind.Font, name, ttf);

    /// <summary>Adds raw bytes, readable as bytes or UTF-8 text.</summary>
    public BundleWriter AddText(string name, ReadOnlySpan<byte> bytes) => Add(AssetKind.Text, name, bytes);

    /// <summary>Adds a sound (a WAV file), checked as the reader will check it.</summary>
    public BundleWriter AddAudio(string name, ReadOnlySpan<byte> wav)
    {
        Audio.AudioClip.FromWav(name, wav);
        return Add(AssetKind.Audio, name, wav);
    }

    /// <summary>Adds UTF-8 text.</summary>
    public BundleWriter AddText(string name, string text) => Add(AssetKind.Text, name, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a settings object as JSON; <paramref name="typeName"/> is its registered settings type name.</summary>
    public BundleWriter AddSettings(string name, string typeName, ReadOnlySpan<byte> json)
    {
        CheckJson(name, json);
        return Add(AssetKind.Settings, name, json, typeName);
    }

    /// <summary>Adds a scene document (JSON).</summary>
    public BundleWriter AddScene(string name, ReadOnlySpan<byte> json)
    {
        CheckJson(name, json);
        return Add(AssetKind.Scene, name, json);
    }

    /// <summary>Adds a template document (JSON).</summary>
    public BundleWriter AddTemplate(string name, ReadOnlySpan<byte> json)
    {
        CheckJson(name, json);
        return Add(AssetKind.Template, name, json);
    }

    /// <summary>Adds shader sources.</summary>
    public BundleWriter AddShader(string name, ShaderData shader) => Add(AssetKind.Shader, name, BundlePayloads.Encode(shader));

    /// <summary>Adds a material.</summary>
    public BundleWriter AddMaterial(string name, MaterialData material) => Add(AssetKind.Material, name, BundlePayloads.Encode(material));

    /// <summary>Writes the bundle to a stream and returns its size and CRC.</summary>
    public BundleInfo WriteTo(Stream output)
    {
        var bytes = ToArray();
        output.Write(bytes);
        return new BundleInfo(bytes.Length, StoredCrc(bytes));
    }

    /// <summary>Writes the bundle to a file (replacing it) and returns its size and CRC.</summary>
    public BundleInfo WriteTo(string path)
    {
        var bytes = ToArray();
        // Written beside the target and renamed over it, so a crash never leaves half a bundle.
        Platform.AtomicFile.WriteAllBytes(path, bytes);
        return new BundleInfo(bytes.Length, StoredCrc(bytes));
    }

    /// <summary>The whole bundle as one array.</summary>
    public byte[] ToArray()
    {
        var index = new MemoryStream();
        long content = 0;
        Span<byte> length = stackalloc byte[4];
        foreach (var (kind, name, typeName, payload) in assets)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var typeBytes = Encoding.UTF8.GetBytes(typeName);
            index.WriteByte((byte)kind);
            index.WriteByte((byte)nameBytes.Length);
            index.WriteByte((byte)(nameBytes.Length >> 8));
            index.Write(nameBytes);
            index.WriteByte((byte)typeBytes.Length);
            index.Write(typeBytes);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)payload.Length);
            index.Write(length);
            content += payload.Length;
        }
        if (index.Length + content > BundleFormat.MaxBodyLength)
            throw new InvalidOperationException($"bundle of {index.Length + content} bytes is larger than a bundle may be");

        var bytes = new byte[BundleFormat.HeaderLength + index.Length + content];
        index.GetBuffer().AsSpan(0, (int)index.Length).CopyTo(bytes.AsSpan(BundleFormat.HeaderLength));
        var at = BundleFormat.HeaderLength + (int)index.Length;
        foreach (var asset in assets)
        {
            asset.Payload.CopyTo(bytes, at);
            at += asset.Payload.Length;
        }
        var header = new BundleHeader(0, assets.Count, (int)index.Length, (int)content);
        header.WriteTo(bytes);
        var crc = Crc32.HashToUInt32(bytes.AsSpan(BundleFormat.CrcCoverageStart));
        (header with { Crc = crc }).WriteTo(bytes);
        return bytes;
    }

    private static uint StoredCrc(byte[] bundle) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(8));

    private static void CheckText(string text, int maxBytes, string what, bool allowEmpty)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 && !allowEmpty) throw new ArgumentException($"{what} is empty");
        if (Encoding.UTF8.GetByteCount(text) > maxBytes) throw new ArgumentException($"{what} '{text}' is longer than {maxBytes} UTF-8 bytes");
        if (text.Any(char.IsControl)) throw new ArgumentException($"{what} '{text}' contains control characters");
        if (text.Any(char.IsSurrogate) && !IsWellFormed(text)) throw new ArgumentException($"{what} '{text}' is not well-formed text");
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static void CheckJson(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            while (reader.Read()) { }
        }
        catch (JsonException e) { throw new ArgumentException($"asset '{name}' is not valid JSON: {e.Message}", e); }
    }
}
