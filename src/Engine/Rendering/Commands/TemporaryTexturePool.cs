// Temporary render textures by property name. A request takes a free texture of the same
// description and filter or makes one; a release unbinds the name but keeps the texture out of
// reach until the frame ends, so a command that still reads it later in the frame (another
// camera's shader, a global) never sees another pass's pixels. Textures unused for a few frames
// are freed.
using Engine.Rendering.Materials;

namespace Engine.Rendering.Commands;

/// <summary>The pool of temporary render textures and the names bound to them.</summary>
public sealed class TemporaryTexturePool
{
    // Textures unused for this many frames are freed.
    private const int KeepFrames = 3;

    private readonly Dictionary<int, RenderTexture> bound = new();
    private readonly List<RenderTexture> releasedThisFrame = new();
    private readonly List<(RenderTexture Texture, int LastUsedFrame)> free = new();
    private int frame;

    /// <summary>Textures made so far (a steady frame makes none).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Textures alive: bound, released this frame, or free.</summary>
    public int LiveCount => bound.Count + releasedThisFrame.Count + free.Count;

    /// <summary>The names bound now with their textures (for the debug overlay).</summary>
    public IReadOnlyDictionary<int, RenderTexture> Bound => bound;

    /// <summary>Binds a texture of that description to the name; a name bound to another description is rebound.</summary>
    public RenderTexture Get(int nameId, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        if (!descriptor.IsDrawable) throw new ArgumentException($"temporary '{ShaderProperty.NameOf(nameId)}': size {descriptor.Width}x{descriptor.Height} is empty");
        if (bound.TryGetValue(nameId, out var current))
        {
            if (current.Descriptor == descriptor && current.Filter == filter) return current;
            Release(nameId);
        }
        for (int i = 0; i < free.Count; i++)
        {
            var t = free[i].Texture;
            if (t.Descriptor != descriptor || t.Filter != filter) continue;
            free.RemoveAt(i);
            bound[nameId] = t;
            return t;
        }
        var made = new RenderTexture(ShaderProperty.NameOf(nameId), descriptor, filter);
        CreatedCount++;
        bound[nameId] = made;
        return made;
    }

    /// <summary>Unbinds the name; returns whether it was bound.</summary>
    public bool Release(int nameId)
    {
        if (!bound.Remove(nameId, out var t)) return false;
        releasedThisFrame.Add(t);
        return true;
    }

    /// <summary>The texture bound to the name, or null.</summary>
    public RenderTexture? Resolve(int nameId) => bound.GetValueOrDefault(nameId);

    /// <summary>Ends the frame: this frame's releases become free, long-unused textures are freed.</summary>
    public void EndFrame()
    {
        frame++;
        for (int i = 0; i < releasedThisFrame.Count; i++) free.Add((releasedThisFrame[i], frame));
        releasedThisFrame.Clear();
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].LastUsedFrame < KeepFrames) continue;
            free[i].Texture.Release();
            free.RemoveAt(i);
        }
    }

    /// <summary>Frees every texture, bound or not.</summary>
    public void ReleaseAll()
    {
        foreach (var t in bound.Values) t.Release();
        foreach (var t in releasedThisFrame) t.Release();
        foreach (var (t, _) in free) t.Release();
        bound.Clear();
        releasedThisFrame.Clear();
        free.Clear();
    }
}
