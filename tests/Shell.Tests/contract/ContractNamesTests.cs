// The names the game's scripts and hot-update assemblies reach the shell by. Their namespaces do not
// follow the shell's folders: a studio's hot-update assembly is compiled against them, so a rename or a
// move to another namespace breaks a released game. They live under src/Shell/contract/, and this test
// lists them, so changing one is a decision taken here and never a side effect of a tidy-up.
namespace Shell.Tests.Contract;

public sealed class ContractNamesTests
{
    // Every public type of the shell in a namespace the game names ("" is the global namespace).
    private static readonly string[] SystemNamespaces = ["", "Game.Asset", "Game.Logic", "MiniAppSdk", "MergeTwo.Runtime.Scripts", "VR"];

    private static readonly string[] InSystemNamespaces =
    [
        "ByteReader", "HotUpdateBehaviour", "LuaBehaviourBase", "LuaBehaviourDownUpBase", "LuaBehaviourDownUpBaseWithoutUpdate",
        "OnTabbedEndDragEvent", "PageTabbedController", "StringHelper", "UIDragBehaviour",
        "Game.Asset.AssetAutoReleaser", "Game.Asset.AssetManager", "Game.Asset.AutoReleaseManager", "Game.Asset.IAutoReleaser",
        "Game.Asset.MaterialPropertyEntry", "Game.Asset.MaterialSettingsObject",
        "Game.Logic.CSShaderManager", "Game.Logic.CSSoundManager", "Game.Logic.GameSdkManager", "Game.Logic.LoadDllProcessor",
        "Game.Logic.Log", "Game.Logic.LuaPreloadProcessor", "Game.Logic.LuaServiceManager", "Game.Logic.LuaTableProxy",
        "Game.Logic.NormalJson", "Game.Logic.ReflectionUtility", "Game.Logic.StringBuilderCache", "Game.Logic.Utils",
        "Game.Logic.UtilsIO", "Game.Logic.WebGLUtils",
        "MergeTwo.Runtime.Scripts.MergeTwoGameCtrl",
        "MiniAppSdk.SettingsStore",
        "VR.AndroidVaro", "VR.IVaro", "VR.PayParams", "VR.SdkJavaObjects", "VR.SdkMessage", "VR.Utils", "VR.Varo",
        "VR.VaroProtoCode", "VR.VaroRtnCode", "VR.VaroSDK", "VR.VaroSDKBase",
    ];

    // Shell types the hot-update assemblies name in the shell's own namespaces.
    private static readonly string[] NamedByHotUpdate =
    [
        "Shell.Assets.ResourcePackageManager", "Shell.Platform.GameAudio", "Shell.Platform.PlayerSettings",
        "Shell.Startup.HttpClient", "Shell.Startup.LanguageChoice", "Shell.Startup.Localization", "Shell.Startup.SettingsPopup",
        "Shell.Startup.T",
    ];

    [Fact]
    public void The_public_types_in_the_games_namespaces_are_exactly_the_listed_ones()
    {
        var shell = typeof(Shell.Startup.GameContext).Assembly;
        var found = shell.GetExportedTypes()
            .Where(t => t.DeclaringType == null && SystemNamespaces.Contains(t.Namespace ?? ""))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal);
        Assert.Equal(InSystemNamespaces.Order(StringComparer.Ordinal), found);
    }

    [Fact]
    public void The_types_the_hot_update_assemblies_name_are_where_they_look_for_them()
    {
        var shell = typeof(Shell.Startup.GameContext).Assembly;
        var missing = NamedByHotUpdate.Where(name => shell.GetType(name) is not { IsPublic: true }).ToArray();
        Assert.Empty(missing);
        // The hot-update binders receive the Lua layer's state by this name.
        Assert.True(typeof(Lua.Binding.LuaTable).Assembly.GetType("Lua.LuaState") is { IsPublic: true });
    }
}
