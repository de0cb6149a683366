// The JSON payload forms of the structured asset kinds (sprites, atlases, shaders, materials), shared by
// the writer and the decoder. Property order is declaration order, so equal data gives equal bytes.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets.Bundles;

/// <summary>A sprite's payload: a rectangle of a texture of the same bundle, in pixels from the top left.</summary>
public sealed record SpriteData(string Texture, float X, float Y, float Width, float Height,
    float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f);

/// <summary>One named rectangle of an atlas.</summary>
public sealed record AtlasSpriteData(string Name, float X, float Y, float Width, float Height,
    float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f);

/// <summary>An atlas's payload: a texture of the same bundle and its sprites, in order.</summary>
public sealed record AtlasData(string Texture, List<AtlasSpriteData> Sprites);

/// <summary>A shader's payload: GLSL vertex and fragment sources (an empty one means the default stage).</summary>
public sealed record ShaderData(string Vertex, string Fragment);

/// <summary>A material's payload: the shader it uses by name and its property values.</summary>
public sealed record MaterialData(string Shader,
    Dictionary<string, float>? Floats = null,
    Dictionary<string, float[]>? Vectors = null,
    Dictionary<string, string>? Textures = null);

/// <summary>Serialisation of the payload records.</summary>
public static class BundlePayloads
{
    /// <summary>Options used for every payload record, in both directions.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>The payload bytes of a record.</summary>
    public static byte[] Encode<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Decodes a payload record; malformed JSON or a missing member raises <see cref="JsonException"/>.</summary>
    public static T Decode<T>(ReadOnlySpan<byte> payload) =>
        JsonSerializer.Deserialize<T>(payload, Options) ?? throw new JsonException("payload is null");
}
