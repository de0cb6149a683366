// Resolves the sprites and textures a document names from image files among the packaged
// resources, so scenes built into the application (the first scene) need no bundle.
namespace Engine.Assets.Documents;

/// <summary>Finds "name" as an image file in a folder of the packaged resources, decoded once and shared.</summary>
public sealed class PackagedArtResolver(PackagedResources resources, string folder) : IAssetResolver
{
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    /// <summary>The textures loaded so far; whoever owns the resolver unloads them with <see cref="Unload"/>.</summary>
    public IReadOnlyCollection<Texture> Textures => textures.Values;

    /// <inheritdoc />
    public Asset? Resolve(string name, Type type)
    {
        if (type != typeof(Sprite) && type != typeof(Texture) && type != typeof(Asset)) return null;
        var texture = LoadTexture(name);
        if (texture == null) return null;
        return type == typeof(Sprite) ? Sprite.Whole(texture) : texture;
    }

    private Texture? LoadTexture(string name)
    {
        if (textures.TryGetValue(name, out var cached) && !cached.IsUnloaded) return cached;
        var path = resources.FindFile(folder + "/" + name);
        if (path == null) return null;
        var texture = Texture.FromEncoded(name, File.ReadAllBytes(path));
        textures[name] = texture;
        return texture;
    }

    /// <summary>Unloads every texture this resolver decoded.</summary>
    public void Unload()
    {
        foreach (var t in textures.Values) t.Unload();
        textures.Clear();
    }
}
