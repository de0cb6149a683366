// Which asset kind stores which runtime type.
namespace Engine.Assets.Bundles;

/// <summary>Maps runtime asset types to the kinds stored in bundles.</summary>
public static class AssetKinds
{
    /// <summary>The kind that stores <paramref name="type"/>, or null for a base type that any kind may give.</summary>
    public static AssetKind? For(Type type)
    {
        if (type == typeof(TextAsset)) return AssetKind.Text;
        if (type == typeof(ShaderSource)) return AssetKind.Shader;
        if (typeof(SettingsObject).IsAssignableFrom(type) && type != typeof(SettingsObject)) return AssetKind.Settings;
        if (type == typeof(SettingsObject)) return AssetKind.Settings;
        return null;
    }

    /// <summary>Whether a settings entry's registered type can be given as <paramref name="type"/>.</summary>
    public static bool SettingsFits(BundleEntry entry, Type type) =>
        SettingsRegistry.Find(entry.TypeName) is { } registered && type.IsAssignableFrom(registered);
}
