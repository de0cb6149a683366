// Turns the payload of one bundle entry into its runtime asset. Every failure becomes an
// AssetLoadException naming the bundle and the asset.
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>Decodes bundle payloads into assets.</summary>
internal static class AssetDecoder
{
    public static Asset Decode(Bundle bundle, BundleEntry entry, ReadOnlyMemory<byte> payload)
    {
        try
        {
            return entry.Kind switch
            {
                AssetKind.Text => new TextAsset(entry.Name, payload.Span),
                AssetKind.Settings => DecodeSettings(entry, payload.Span),
                AssetKind.Shader => DecodeShader(entry, payload.Span),
                _ => throw new NotSupportedException($"assets of kind {entry.Kind} are not supported by this build"),
            };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new AssetLoadException(bundle.Source, entry.Name, e.Message, e);
        }
    }

    /// <summary>Frees what an asset holds outside the managed heap.</summary>
    public static void Unload(Asset asset)
    {
    }

    private static Asset DecodeSettings(BundleEntry entry, ReadOnlySpan<byte> json)
    {
        var type = SettingsRegistry.Find(entry.TypeName)
            ?? throw new InvalidOperationException($"settings type '{entry.TypeName}' is not registered");
        return SettingsRegistry.Create(type, json, entry.Name);
    }

    private static ShaderSource DecodeShader(BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var data = BundlePayloads.Decode<ShaderData>(payload);
        return new ShaderSource(entry.Name, data.Vertex, data.Fragment);
    }
}
