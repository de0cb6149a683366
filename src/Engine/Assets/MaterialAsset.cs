// A material as a bundle stores it: the shader it uses by name and its property values. The renderer
// turns it into its own material object; textures are resolved to assets of the same bundle.
using System.Numerics;

namespace Engine.Assets;

/// <summary>A shader name with float, vector (or colour) and texture property values.</summary>
public sealed class MaterialAsset(string name, string shaderName, ShaderSource? shader,
    IReadOnlyDictionary<string, float> floats, IReadOnlyDictionary<string, Vector4> vectors,
    IReadOnlyDictionary<string, Texture> textures) : Asset(name)
{
    /// <summary>The name of the shader this material uses.</summary>
    public string ShaderName { get; } = shaderName;

    /// <summary>The shader source of that name when the same bundle carries one; otherwise a built-in shader is meant.</summary>
    public ShaderSource? Shader { get; } = shader;

    /// <summary>Float properties by shader property name.</summary>
    public IReadOnlyDictionary<string, float> Floats { get; } = floats;

    /// <summary>Vector and colour properties by shader property name.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors { get; } = vectors;

    /// <summary>Texture properties by shader property name.</summary>
    public IReadOnlyDictionary<string, Texture> Textures { get; } = textures;
}
