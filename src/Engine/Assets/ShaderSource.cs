// Shader sources from a bundle: GLSL text that the renderer compiles when a material first needs it.
namespace Engine.Assets;

/// <summary>A vertex and a fragment shader source; an empty source stands for the renderer's default stage.</summary>
public sealed class ShaderSource(string name, string vertex, string fragment) : Asset(name)
{
    /// <summary>The vertex stage source.</summary>
    public string Vertex { get; } = vertex;

    /// <summary>The fragment stage source.</summary>
    public string Fragment { get; } = fragment;
}
