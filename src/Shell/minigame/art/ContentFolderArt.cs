// Editor simulation of the mini-game's art: the pictures straight from the content folder
// (content/minigame/art and its subfolders), each found by its file name without ".png", the name
// the bundle description gives it. Names are only looked up in the index built from the folder, so
// a name from data never becomes a path. Used by the development scenes and the tests until the
// "GameMini" package serves the same pictures from its bundles.
using Engine.Assets;
using Engine.Assets.Documents;

namespace MergeTwo;

/// <summary>Sprites decoded on first use from the PNG files of an art folder; whole-picture sprites as the bundles make them.</summary>
public sealed class ContentFolderArt : IAssetResolver
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    /// <summary>Indexes the PNG files under <paramref name="folder"/>; the first file of a name in ordinal path order wins.</summary>
    public ContentFolderArt(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new DirectoryNotFoundException($"the mini-game art folder {Folder} does not exist");
        foreach (var file in Directory.EnumerateFiles(Folder, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            files.TryAdd(Path.GetFileNameWithoutExtension(file), file);
    }

    /// <summary>The art folder.</summary>
    public string Folder { get; }

    /// <summary>The picture names found.</summary>
    public IReadOnlyCollection<string> Names => files.Keys;

    /// <inheritdoc />
    public Asset? Resolve(string name, Type type)
    {
        if (type != typeof(Sprite) && type != typeof(Texture) && type != typeof(Asset)) return null;
        if (!sprites.TryGetValue(name, out var sprite) || sprite.Texture.IsUnloaded)
        {
            if (!files.TryGetValue(name, out var path)) return null;
            var texture = AssetRegistry.Track(Texture.FromEncoded(name, File.ReadAllBytes(path)));
            sprites[name] = sprite = Engine.Assets.Sprite.Whole(texture);
        }
        return type == typeof(Texture) ? sprite.Texture : sprite;
    }

    /// <summary>Unloads every picture decoded so far.</summary>
    public void Unload()
    {
        foreach (var s in sprites.Values) AssetRegistry.Unload(s.Texture);
        sprites.Clear();
    }
}
