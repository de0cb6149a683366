// A sprite source for tests: any name resolves to a tiny sprite of that name, so a test can read which
// picture a screen shows without any art on disk.
using Engine.Assets;
using Engine.Assets.Documents;

namespace Shell.Tests.MiniGame.Screens;

public sealed class NamedSprites : IAssetResolver
{
    private static readonly byte[] Pixel = [255, 255, 255, 255];
    private readonly Dictionary<string, Sprite> made = new();

    /// <summary>Names that resolve to nothing.</summary>
    public HashSet<string> Missing { get; } = new();

    public Asset? Resolve(string name, Type type)
    {
        if (Missing.Contains(name)) return null;
        if (!made.TryGetValue(name, out var sprite))
            made[name] = sprite = new Sprite(name, Texture.FromRgba(name, 1, 1, Pixel), new Engine.Core.Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));
        return sprite;
    }

    public void Unload()
    {
        foreach (var s in made.Values) s.Texture.Unload();
    }
}
