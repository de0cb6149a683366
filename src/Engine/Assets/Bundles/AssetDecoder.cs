// Turns the payload of one bundle entry into its runtime asset. Every failure becomes an
// AssetLoadException naming the bundle and the asset.
using System.Numerics;
using System.Text.Json;
using Engine.Assets.Documents;
using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>Decodes bundle payloads into assets.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Picks the decoder by the entry's kind. Sprites, atlases and materials come back here for
    /// what they refer to: they ask the bundle for a texture or shader by name, while scenes and
    /// templates get a resolver over the same bundle.
    /// </summary>
    public static Asset Decode(Bundle bundle, BundleEntry entry, ReadOnlyMemory<byte> payload)
    {
        try
        {
            // Texture and font receive their own array through ToArray, so they do not depend on
            // the payload's buffer afterwards. A texture is also tracked as soon as it is decoded,
            // which puts it under the registry's sweep of unused textures.
            return entry.Kind switch
            {
                AssetKind.Text => new TextAsset(entry.Name, payload.Span),
                AssetKind.Settings => DecodeSettings(entry, payload.Span),
                AssetKind.Shader => DecodeShader(entry, payload.Span),
                AssetKind.Texture => AssetRegistry.Track(Texture.FromEncoded(entry.Name, payload.ToArray())),
                AssetKind.Sprite => DecodeSprite(bundle, entry, payload.Span),
                AssetKind.SpriteAtlas => DecodeAtlas(bundle, entry, payload.Span),
                AssetKind.Font => new FontAsset(entry.Name, payload.ToArray()),
                AssetKind.Material => DecodeMaterial(bundle, entry, payload.Span),
                AssetKind.Scene => SceneDocument.Parse(entry.Name, payload.Span, new BundleAssetResolver(bundle)),
                AssetKind.Template => Template.Parse(entry.Name, payload.Span, new BundleAssetResolver(bundle)),
                AssetKind.Audio => Audio.AudioClip.FromWav(entry.Name, payload.Span),
                _ => throw new NotSupportedException($"assets of kind {entry.Kind} are not supported by this build"),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or DocumentException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Only the exception types in the filter are wrapped, so a new decoder should report
            // bad data with one of them. An AssetLoadException is not among them: one raised while
            // a dependency loads passes through and keeps the name of the asset that really
            // failed.
            throw new AssetLoadException(bundle.Source, entry.Name, e.Message, e);
        }
    }

    /// <summary>Frees what an asset holds outside the managed heap.</summary>
    public static void Unload(Asset asset)
    {
        // Goes through the registry rather than the texture itself, so that the tracking begun in
        // Decode ends too. Other kinds need nothing here.
        if (asset is Texture texture) AssetRegistry.Unload(texture);
    }

    private static Asset DecodeSettings(BundleEntry entry, ReadOnlySpan<byte> json)
    {
        // The entry's type name selects the settings class, so that class must be registered
        // before its bundle entry is decoded.
        var type = SettingsRegistry.Find(entry.TypeName)
            ?? throw new InvalidOperationException($"settings type '{entry.TypeName}' is not registered");
        return SettingsRegistry.Create(type, json, entry.Name);
    }

    private static ShaderSource DecodeShader(BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var data = BundlePayloads.Decode<ShaderData>(payload);
        return new ShaderSource(entry.Name, data.Vertex, data.Fragment);
    }

    /// <summary>
    /// Fails both when the bundle gives nothing for the name and when it gives something other than
    /// a texture; the owner's name goes into the message.
    /// </summary>
    private static Texture TextureOf(Bundle bundle, string owner, string texture) =>
        bundle.Dependency(AssetKind.Texture, texture) as Texture
            ?? throw new InvalidOperationException($"'{owner}' refers to texture '{texture}', which the bundle does not hold");

    private static Sprite MakeSprite(string name, Texture texture, float x, float y, float w, float h, float px, float py, float ppu)
    {
        // Written as a negated "all is well" test because comparisons with NaN are false, so a NaN
        // coordinate is rejected too. Touching the edge is allowed: in a texture 256 wide, x 200
        // with width 56 passes, and width 57 fails.
        if (!(w > 0 && h > 0 && x >= 0 && y >= 0 && x + w <= texture.Width && y + h <= texture.Height))
            throw new InvalidDataException($"sprite '{name}' rectangle ({x}, {y}, {w}, {h}) lies outside the {texture.Width}x{texture.Height} texture '{texture.Name}'");
        // The pivot only has to be finite; it may lie outside the sprite.
        if (!(ppu > 0) || !float.IsFinite(px) || !float.IsFinite(py))
            throw new InvalidDataException($"sprite '{name}' has pivot ({px}, {py}) and {ppu} pixels per unit");
        return new Sprite(name, texture, new Rect(x, y, w, h), new Vector2(px, py), ppu);
    }

    private static Sprite DecodeSprite(Bundle bundle, BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var d = BundlePayloads.Decode<SpriteData>(payload);
        return MakeSprite(entry.Name, TextureOf(bundle, entry.Name, d.Texture), d.X, d.Y, d.Width, d.Height, d.PivotX, d.PivotY, d.PixelsPerUnit);
    }

    private static SpriteAtlas DecodeAtlas(Bundle bundle, BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var d = BundlePayloads.Decode<AtlasData>(payload);
        // Resolved once, before the sprites: they all share this texture and are checked against
        // its size. One bad sprite fails the whole atlas.
        var texture = TextureOf(bundle, entry.Name, d.Texture);
        var sprites = new List<Sprite>(d.Sprites.Count);
        for (var i = 0; i < d.Sprites.Count; i++)
        {
            // The serializer keeps null list elements whatever the element type says.
            var s = d.Sprites[i] ?? throw new InvalidDataException($"atlas '{entry.Name}' sprite {i} is null");
            sprites.Add(MakeSprite(s.Name, texture, s.X, s.Y, s.Width, s.Height, s.PivotX, s.PivotY, s.PixelsPerUnit));
        }
        return new SpriteAtlas(entry.Name, texture, sprites);
    }

    private static MaterialAsset DecodeMaterial(Bundle bundle, BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var d = BundlePayloads.Decode<MaterialData>(payload);
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        // Dictionary values may be null in the JSON whatever their declared type says.
        foreach (var (key, v) in d.Vectors ?? new())
        {
            if (v is null) throw new InvalidDataException($"material '{entry.Name}' vector '{key}' is null");
            if (v.Length is < 2 or > 4) throw new InvalidDataException($"material '{entry.Name}' vector '{key}' has {v.Length} components (2 to 4)");
            // Missing components become 0, so [1, 2] is stored as (1, 2, 0, 0).
            vectors[key] = new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0);
        }
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var (key, texture) in d.Textures ?? new())
            textures[key] = TextureOf(bundle, entry.Name, texture ?? throw new InvalidDataException($"material '{entry.Name}' texture '{key}' is null"));
        // Unlike a texture, a shader that is not found does not fail the material: the reference
        // stays null and the material still carries the shader's name.
        var shader = bundle.Dependency(AssetKind.Shader, d.Shader) as ShaderSource;
        // The floats are copied into a dictionary with ordinal keys, so names in all three tables
        // are case-sensitive.
        return new MaterialAsset(entry.Name, d.Shader, shader, new Dictionary<string, float>(d.Floats ?? new(), StringComparer.Ordinal), vectors, textures);
    }
}
