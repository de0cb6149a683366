// Which asset kind stores which runtime type.
using Engine.Assets.Documents;

namespace Engine.Assets.Bundles;

/// <summary>Maps runtime asset types to the kinds stored in bundles.</summary>
public static class AssetKinds
{
    /// <summary>The kind that stores <paramref name="type"/>, or null for a base type that any kind may give.</summary>
    public static AssetKind? For(Type type)
    {
        if (type == typeof(Texture)) return AssetKind.Texture;
        if (type == typeof(Sprite)) return AssetKind.Sprite;
        if (type == typeof(SpriteAtlas)) return AssetKind.SpriteAtlas;
        if (type == typeof(FontAsset)) return AssetKind.Font;
        if (type == typeof(MaterialAsset)) return AssetKind.Material;
        if (type == typeof(SceneDocument)) return AssetKind.Scene;
        if (type == typeof(Template)) return AssetKind.Template;
        if (type == typeof(TextAsset)) return AssetKind.Text;
        if (type == typeof(ShaderSource)) return AssetKind.Shader;
        if (type == typeof(Audio.AudioClip)) return AssetKind.Audio;
        if (typeof(SettingsObject).IsAssignableFrom(type)) return AssetKind.Settings;
        return null;
    }

    /// <summary>Whether a settings entry's registered type can be given as <paramref name="type"/>.</summary>
    public static bool SettingsFits(BundleEntry entry, Type type) =>
        SettingsRegistry.Find(entry.TypeName) is { } registered && type.IsAssignableFrom(registered);
}
