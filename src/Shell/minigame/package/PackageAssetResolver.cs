// Lets code that finds assets through a resolver (the screens' pictures by name) take them from the
// mini-game package.
using Engine.Assets;
using Engine.Assets.Documents;

namespace MergeTwo;

/// <summary>Resolves sprites, textures, texts, templates and sounds by name from a mini-game package.</summary>
public sealed class PackageAssetResolver(IMiniGamePackage package) : IAssetResolver
{
    /// <inheritdoc />
    public Asset? Resolve(string name, Type type) => type switch
    {
        _ when type == typeof(Sprite) => package.LoadAsset<Sprite>(name),
        _ when type == typeof(Texture) => package.LoadAsset<Texture>(name),
        _ when type == typeof(TextAsset) => package.LoadAsset<TextAsset>(name),
        _ when type == typeof(Template) => package.LoadAsset<Template>(name),
        _ when type == typeof(Engine.Audio.AudioClip) => package.LoadAsset<Engine.Audio.AudioClip>(name),
        _ => null,
    };
}
