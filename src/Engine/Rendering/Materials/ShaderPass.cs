// One pass of a shader: its GLSL (a vertex and a fragment stage), the tag that filtered drawing
// matches against, and the fixed-function state it draws with.
namespace Engine.Rendering.Materials;

/// <summary>A named pass of a shader.</summary>
public sealed class ShaderPass
{
    /// <summary>The tag a pass without one counts as when drawing filters by tag.</summary>
    public const string DefaultTag = "DefaultUnlit";

    public ShaderPass(string name, string vertexSource, string fragmentSource, RenderState state, string? tag = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        State = state;
        Tag = string.IsNullOrEmpty(tag) ? null : tag;
    }

    public string Name { get; }

    /// <summary>GLSL 330 vertex stage, without keyword defines (they are added per variant).</summary>
    public string VertexSource { get; }

    /// <summary>GLSL 330 fragment stage, without keyword defines.</summary>
    public string FragmentSource { get; }

    public RenderState State { get; }

    /// <summary>The pass's tag, or null for an untagged pass.</summary>
    public string? Tag { get; }

    /// <summary>The tag drawing filters match: the pass's own, or <see cref="DefaultTag"/>.</summary>
    public string EffectiveTag => Tag ?? DefaultTag;

    /// <summary>The shader this pass belongs to (set when the shader is made).</summary>
    public Shader Shader { get; internal set; } = null!;

    /// <summary>The pass's index in its shader.</summary>
    public int Index { get; internal set; }
}
