// A material: a shader plus the values its passes read (floats, vectors, colours, textures), the
// keywords that pick its variant and the queue it draws in. Values are keyed by property id; a
// property the material does not hold falls back to the global value of the same name when drawn.
using System.Numerics;
using Engine.Rendering.Commands;

namespace Engine.Rendering.Materials;

/// <summary>A shader with property values and enabled keywords.</summary>
public sealed class Material
{
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, RenderTargetIdentifier> textures = new();
    private readonly List<string> keywords = new();

    public Material(Shader shader, string? name = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
        RenderQueue = shader.RenderQueue;
    }

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        keywords.AddRange(source.keywords);
        RenderQueue = source.RenderQueue;
    }

    public Shader Shader { get; }
    public string Name { get; set; }

    /// <summary>The queue the material draws in; starts at the shader's.</summary>
    public int RenderQueue { get; set; }

    public int PassCount => Shader.PassCount;

    /// <summary>Editor flags kept for callers that set them (not saved, not shown): the engine does not read them.</summary>
    public int HideFlags { get; set; }

    /// <summary>Whether the material has been destroyed; the pipeline skips destroyed materials.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the material destroyed.</summary>
    public void Destroy() => IsDestroyed = true;

    // ---- values ----

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public void SetFloat(int id, float value) => floats[id] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(ShaderProperty.ToId(name));
    public float GetFloat(int nameId) => floats.GetValueOrDefault(nameId);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);
    public void SetVector(int id, Vector4 value) => vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id) => vectors.GetValueOrDefault(id);

    public void SetColor(string name, Core.Color value) => SetColor(ShaderProperty.ToId(name), value);
    public void SetColor(int id, Core.Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));
    public Core.Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Core.Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, RenderTargetIdentifier texture) => SetTexture(ShaderProperty.ToId(name), texture);
    public void SetTexture(int id, RenderTargetIdentifier texture) => textures[id] = texture;
    public RenderTargetIdentifier GetTexture(string name) => textures.GetValueOrDefault(ShaderProperty.ToId(name));

    /// <summary>Whether the material holds a value of this name.</summary>
    public bool HasProperty(string name)
    {
        int id = ShaderProperty.ToId(name);
        return floats.ContainsKey(id) || vectors.ContainsKey(id) || textures.ContainsKey(id);
    }

    internal bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);
    internal bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);
    internal bool TryGetTexture(int id, out RenderTargetIdentifier value) => textures.TryGetValue(id, out value);

    // ---- keywords ----

    /// <summary>The enabled keywords the shader declares, in the shader's order (what picks the variant).</summary>
    public IReadOnlyList<string> EnabledKeywords => keywords;

    public void EnableKeyword(string keyword)
    {
        if (!keywords.Contains(keyword)) keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>A bit per declared keyword that is on: the variant key.</summary>
    public int VariantMask
    {
        get
        {
            int mask = 0;
            var declared = Shader.Keywords;
            for (int i = 0; i < declared.Count && i < 31; i++)
                if (keywords.Contains(declared[i])) mask |= 1 << i;
            return mask;
        }
    }

    public override string ToString() => Name;
}
