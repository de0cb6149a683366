// Loads the mini-game configuration out of its package: the document by name, the starting board it
// names as a text asset of the same package, and every picture and the glow template it names bound
// to the package's assets.
using Engine.Assets;
using Engine.Assets.Documents;

namespace MergeTwo;

/// <summary>Reads and binds the mini-game configuration from a package.</summary>
public static class MiniGameConfigLoader
{
    /// <summary>The configuration document's asset name in the package.</summary>
    public const string ConfigAssetName = "minigame_config";

    /// <summary>The configuration <paramref name="name"/> of <paramref name="package"/>, its pictures and glow bound.</summary>
    /// <exception cref="ConfigFormatException">The package has no such document or it cannot be read.</exception>
    public static Config Load(IMiniGamePackage package, string name = ConfigAssetName)
    {
        var document = package.LoadAsset<TextAsset>(name)
            ?? throw new ConfigFormatException($"package {package.PackageName} has no configuration '{name}'");
        var config = ConfigJson.Read(document.Memory.Span, name, text => package.LoadAsset<TextAsset>(text)?.Text);
        config.BindAssets(sprite => package.LoadAsset<Sprite>(sprite), template => package.LoadAsset<Template>(template));
        return config;
    }
}
