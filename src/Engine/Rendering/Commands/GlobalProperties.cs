// Shader values set for every material: what a pass publishes for later passes and cameras
// ("_UIGrabPassCacheRT", "_EffectAlphaTex", "_Bloom_Texture"). A material's own value wins.
using System.Numerics;

namespace Engine.Rendering.Commands;

/// <summary>Global textures, vectors and floats by property id.</summary>
public sealed class GlobalProperties
{
    private readonly Dictionary<int, RenderTargetIdentifier> textures = new();
    private readonly Dictionary<int, Vector4> vectors = new();

    public void SetTexture(int id, RenderTargetIdentifier value) => textures[id] = value;
    public void SetVector(int id, Vector4 value) => vectors[id] = value;

    public bool TryGetTexture(int id, out RenderTargetIdentifier value) => textures.TryGetValue(id, out value);
    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    /// <summary>The global texture of that name (none when unset).</summary>
    public RenderTargetIdentifier GetTexture(int id) => textures.GetValueOrDefault(id);

    public void Clear()
    {
        textures.Clear();
        vectors.Clear();
    }
}
