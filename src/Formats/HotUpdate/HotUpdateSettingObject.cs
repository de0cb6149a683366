// The hot-update settings asset of the data package ("_hotupdate_setting.asset"): which images of
// ahead-of-time compiled assemblies have their metadata checked, and which hot-update assemblies are
// loaded, in load order (a module comes after the modules it depends on).
using Engine.Assets;

namespace Formats.HotUpdate;

/// <summary>The lists of assembly images the hot-update step handles.</summary>
public sealed class HotUpdateSettingObject : SettingsObject
{
    /// <summary>The type name the settings asset is stored under.</summary>
    public const string TypeName = "HotUpdateSettingObject";

    /// <summary>Location of the asset in the data package.</summary>
    public const string Location = "_hotupdate_setting.asset";

    public string[] patchAOTAssemblies = [];
    public string[] hotUpdateAssemblies = [];
    public string[] backupAOTAssemblies = [];

    /// <summary>Allows the asset type in settings assets (repeating it is harmless).</summary>
    public static void Register() => SettingsRegistry.Register<HotUpdateSettingObject>(TypeName);
}
