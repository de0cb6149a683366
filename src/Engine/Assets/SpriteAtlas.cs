// A sprite atlas: one texture holding many sprites, found by name.
namespace Engine.Assets;

/// <summary>Sprites that share one texture.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> byName;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites) : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Sprites = sprites.ToArray();
        byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in Sprites)
        {
            if (s.Texture != texture) throw new ArgumentException($"atlas '{name}': sprite '{s.Name}' uses another texture");
            if (!byName.TryAdd(s.Name, s)) throw new ArgumentException($"atlas '{name}': two sprites named '{s.Name}'");
        }
    }

    public Texture Texture { get; }
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);
}
