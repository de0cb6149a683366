// The one list of what the game's scripts may reach of .NET: the types whose public members a bound
// object shows Lua. Everything else reaches Lua as an opaque value (it can be held and handed back,
// not looked into), and the kinds the runtime layer forbids (the Lua runtime itself, reflection,
// delegates, files, processes...) stay closed even when listed here. A type newly published to Lua
// (a facade, a widget, a behaviour) goes into this list, or, when it is one of start-up's own, into
// start-up's part (StartupLuaTypes), which the run's services add to it; the game's own hot-update
// code and the fixed-point library are open by rule. Members below "Withheld" stay out of reach on open types.
// Deliberately not here: the file toolbox (UtilsIO) and the web build's file layer (scripts get no
// paths on the device), the hot-update loader (LoadDllProcessor loads assemblies from bytes), and
// LzmaData, whose decoder trusts the length a header declares: scripts get ScriptLzma, bounded.
using System.Numerics;
using System.Runtime.Loader;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Engine.World;
using Game.Asset;
using Game.Logic;
using MergeTwo.Runtime.Scripts;
using MiniAppSdk;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Foundation.Http;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;
using Shell.Platform;
using Shell.Startup;

namespace Shell.Scripting.Binding;

/// <summary>The .NET types open to the game's scripts.</summary>
public static class LuaAllowList
{
    /// <summary>The listed types.</summary>
    public static readonly Type[] Types =
    [
        // What the context ("ctx", listed with start-up's part) hands out.
        typeof(LanguageProcessor), typeof(LoaderManager), typeof(LoadAsyncContext), typeof(Loom),
        typeof(LuaBundleLoader), typeof(ProtoBundleLoader), typeof(LuaLanguageTable),
        typeof(T), typeof(Localization), typeof(CSVersion), typeof(MobileVerify),
        // HTTP for scripts.
        typeof(Shell.Startup.HttpClient), typeof(HttpAsyncClient), typeof(HttpBytesClient), typeof(HttpRequest),
        typeof(EngineHttpRequest), typeof(RequestInfo), typeof(EngineRequestInfo),
        // Assets and packages.
        typeof(AssetManager), typeof(ResourcePackageManager), typeof(AutoReleaseManager), typeof(AssetAutoReleaser),
        typeof(IAutoReleaser), typeof(PackageNameType), typeof(Packages.Download.ResourceDownloaderOperation),
        // Lua bridges, binding tables and string pools.
        typeof(LuaTableProxy), typeof(LuaBehaviourBase), typeof(LuaBehaviourDownUpBase), typeof(LuaBehaviourDownUpBaseWithoutUpdate),
        typeof(HotUpdateBehaviour), typeof(PageTabbedController), typeof(UIDragBehaviour), typeof(OnTabbedEndDragEvent),
        typeof(CSSoundManager), typeof(BindingTypes), typeof(LuaConst), typeof(StringPoolUtils), typeof(SingletonStringPool),
        typeof(TextStringPool), typeof(LuaText),
        // Platform services.
        typeof(GameSdkManager), typeof(PlatformFeature), typeof(Log), typeof(SettingsStore), typeof(NormalJson),
        typeof(ScriptLzma), typeof(GameAudio), typeof(PlayerSettings),
        // The settings popup's language choice (the popup is in start-up's part).
        typeof(LanguageChoice),
        // The mini-game's entry.
        typeof(MergeTwoGameCtrl),
        // Engine objects the game builds its screens from.
        typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(Camera), typeof(Sprite),
        typeof(Texture), typeof(TextAsset), typeof(Graphic), typeof(Image), typeof(TextLabel), typeof(Button),
        typeof(Slider), typeof(RectNode), typeof(Canvas), typeof(RectMask), typeof(SpriteRenderer), typeof(PointerEventData),
        typeof(Engine.Assets.Documents.PersistentEvent), typeof(Color), typeof(Rect), typeof(Engine.UI.Text.TextAlignment),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
    ];

    /// <summary>What the shell's Lua state opens to scripts: these types and <paramref name="more"/>, without the <paramref name="withheld"/> members.</summary>
    public static Lua.Binding.LuaExposure With(IEnumerable<Type> more, IEnumerable<(Type Type, string Member)> withheld) =>
        new([.. Types, .. more], OpenByRule, [.. withheld]);

    // The game's own hot-update code is as trusted as its scripts; the fixed-point library is plain math.
    private static bool OpenByRule(Type type) =>
        type.Assembly == typeof(FixedPoint.CSVInt).Assembly && type.Namespace == "FixedPoint"
        || AssemblyLoadContext.GetLoadContext(type.Assembly) is HotUpdateLoadContext;
}
