// Builds one bundle from content files with the engine's BundleWriter: the same code serves the packer
// and the editor simulation of packages, so what is simulated is what is shipped. Every fault names the
// bundle and the asset.
using Engine.Assets.Bundles;

namespace Packages.Content;

/// <summary>Builds bundles from described assets.</summary>
public static class BundleBuilder
{
    /// <summary>The writer holding one bundle's assets, in description order; <paramref name="where"/> prefixes messages (e.g. the package).</summary>
    public static BundleWriter Build(ContentFolder content, string bundleName, IReadOnlyList<AssetDescription> assets, string where = "")
    {
        var writer = new BundleWriter();
        // The names are gathered before the loop so that a sprite, atlas or material may stand
        // ahead of its texture in the description. Names compare ordinally, so "Hero" does not
        // satisfy a reference to "hero". A repeated name collapses into one entry, so this set
        // does not reveal duplicates.
        var textures = assets.Where(a => a.Kind == "texture").Select(a => a.NameIn(bundleName)).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            var name = a.NameIn(bundleName);
            var at = $"{where}bundle '{bundleName}', asset '{name}'";
            // Returns the name unchanged once it is known to belong to a texture of this bundle; a
            // texture that lives in another bundle is refused.
            string TextureRef(string? texture)
            {
                if (string.IsNullOrEmpty(texture)) throw new ContentException($"{at}: \"texture\" is required");
                if (!textures.Contains(texture)) throw new ContentException($"{at}: texture '{texture}' is not in the bundle");
                return texture;
            }
            // ArgumentException and InvalidDataException raised while an asset is read or added
            // are rethrown with the bundle and asset in front, the cause kept as inner exception.
            // Exceptions that match neither type pass through as they are.
            try
            {
                // Kinds match exactly, so "Texture" falls to the default case. A new kind needs a
                // case here and a place in the list that the default message spells out.
                switch (a.Kind)
                {
                    case "texture": writer.AddTexture(name, content.Read(File(a, at), at)); break;
                    case "font": writer.AddFont(name, content.Read(File(a, at), at)); break;
                    case "text": writer.AddText(name, content.Read(File(a, at), at)); break;
                    case "audio": writer.AddAudio(name, content.Read(File(a, at), at)); break;
                    case "settings":
                        if (string.IsNullOrEmpty(a.Type)) throw new ContentException($"{at}: \"type\" (the settings type name) is required");
                        writer.AddSettings(name, a.Type, content.Read(File(a, at), at));
                        break;
                    case "scene": writer.AddScene(name, content.Read(File(a, at), at)); break;
                    case "template": writer.AddTemplate(name, content.Read(File(a, at), at)); break;
                    case "shader":
                        // A stage that is not given becomes an empty string instead of an error:
                        // with only "vertex" set, the fragment text is "". "file" is not read for
                        // this kind, though it can still supply the name.
                        writer.AddShader(name, new ShaderData(
                            a.Vertex is null ? "" : content.ReadText(a.Vertex, at),
                            a.Fragment is null ? "" : content.ReadText(a.Fragment, at)));
                        break;
                    case "sprite":
                        {
                            var (x, y, w, h) = Rect(a.Rect, at);
                            var (px, py) = Pivot(a.Pivot, at);
                            // The 100 stands in only when pixelsPerUnit is absent; an explicit 0
                            // is passed on.
                            writer.AddSprite(name, new SpriteData(TextureRef(a.Texture), x, y, w, h, px, py, a.PixelsPerUnit ?? 100));
                            break;
                        }
                    case "atlas":
                        {
                            // ToList runs the checks at once, inside the try and before the atlas
                            // texture is checked. An empty list passes, a missing one does not.
                            var sprites = (a.Sprites ?? throw new ContentException($"{at}: \"sprites\" is required")).Select(s =>
                            {
                                var spriteAt = $"{at}, sprite '{s.Name}'";
                                // An atlas sprite must carry its own name; the fallback to a file
                                // name does not apply here.
                                if (string.IsNullOrEmpty(s.Name)) throw new ContentException($"{at}: every sprite needs a name");
                                var (x, y, w, h) = Rect(s.Rect, spriteAt);
                                var (px, py) = Pivot(s.Pivot, spriteAt);
                                return new AtlasSpriteData(s.Name, x, y, w, h, px, py, s.PixelsPerUnit ?? 100);
                            }).ToList();
                            writer.AddAtlas(name, new AtlasData(TextureRef(a.Texture), sprites));
                            break;
                        }
                    case "material":
                        if (string.IsNullOrEmpty(a.Shader)) throw new ContentException($"{at}: \"shader\" is required");
                        // Called only for its exception, as the returned names are dropped. The
                        // shader name is checked for presence alone, not looked up in the bundle.
                        foreach (var t in (a.Textures ?? new()).Values) TextureRef(t);
                        writer.AddMaterial(name, new MaterialData(a.Shader, a.Floats, a.Vectors, a.Textures));
                        break;
                    default:
                        throw new ContentException($"{at}: unknown kind '{a.Kind}' (texture, sprite, atlas, font, text, audio, settings, scene, template, shader, material)");
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException) { throw new ContentException($"{at}: {e.Message}", e); }
        }
        return writer;
    }

    private static string File(AssetDescription a, string where) =>
        string.IsNullOrEmpty(a.File) ? throw new ContentException($"{where}: \"file\" is required") : a.File;

    /// <summary>
    /// The pattern needs exactly four numbers, so null and any other length throw; the values
    /// themselves are not checked.
    /// </summary>
    private static (float, float, float, float) Rect(float[]? r, string where) =>
        r is [var x, var y, var w, var h] ? (x, y, w, h) : throw new ContentException($"{where}: \"rect\" must be [x, y, width, height]");

    /// <summary>
    /// Only an absent pivot gives the centre (0.5, 0.5); an empty array throws like any other wrong
    /// length.
    /// </summary>
    private static (float, float) Pivot(float[]? p, string where) => p switch
    {
        null => (0.5f, 0.5f),
        [var x, var y] => (x, y),
        _ => throw new ContentException($"{where}: \"pivot\" must be [x, y]"),
    };

}
