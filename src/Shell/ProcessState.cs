// Every process-wide singleton of the shell and the engine under it, back at its defaults in one
// call. Production keeps one of each per process; tests and benchmarks that start the shell again
// in the same process call this between runs, and call nothing else: a static that is not reset here
// carries one test's state into the next.
namespace Shell;

internal static class ProcessState
{
    /// <summary>Resets the engine's process-wide state and every static of the shell.</summary>
    public static void ResetAll()
    {
        Engine.Hosting.EngineState.ResetAll();

        // Start-up: context, settings, texts, scheduling.
        Shell.Startup.GameContext.Reset();
        Shell.Startup.GameEnter.isInitialized = false;
        Shell.Startup.GameStart.ProxyFactory = null;
        Shell.Startup.GameStart.AttachLuaDriver = null;
        Shell.Startup.CSVersion.Reset();
        Shell.Startup.ServerContext.Reset();
        Shell.Startup.MobileVerify.Reset();
        Shell.Startup.PathContext.Reset();
        Shell.Startup.ShellSettings.Reset();
        Shell.Startup.PackagedText.Reset();
        Shell.Startup.Localization.Reset();
        Shell.Startup.LocalizationManager.Reset();
        Shell.Startup.Loom.ResetForTests();
        Shell.Startup.TimerManager.ResetForTests();
        Shell.Startup.FileContext.CacheCleaner = null;
        Shell.Startup.FileContext.Restart = () => Engine.Platform.Application.Quit();
        Shell.Startup.LanguageProcessor.ResetForTests();
        Shell.Startup.CheckRemotApkProcessor.PackageVersion = null;
        Shell.Startup.EditorScripts.Reset();

        // Script hosting: the Lua state, the hot-update load context, the string pools.
        Game.Logic.LuaServiceManager.Reset();
        Game.Logic.HotUpdateLoadContext.Current = null;
        Game.Logic.CSSoundManager.Reset();
        Game.Logic.StringPoolUtils.Reset();
        Game.Logic.TextStringPool.Reset();
        Game.Logic.SingletonStringPool.Clear();
        Formats.Scripts.XXTea.ResetCache();

        // Platform services: logging, features, the Java side, the SDK and its bridge.
        Game.Logic.Log.level = Game.Logic.Log.DEBUG;
        Game.Logic.Log.printWay = false;
        Game.Logic.NormalJson.ResetTables();
        Shell.Platform.LayerNames.Reset();
        Shell.Platform.UrlOpener.Reset();
        Shell.Platform.PlatformFeature.Reset();
        Shell.Platform.Java.JavaVm.Reset();
        Game.Logic.GameSdkManager.ResetForTests();
        Game.Logic.CrashReporter.ResetForTests();
        VR.VaroSDK.ResetForTests();
        VR.VaroSDKBase.ResetCallbacks();
        VR.SdkJavaObjects.Reset();
        VR.Utils._IsLog = false;
        VR.Desktop.DesktopSdkSide.Script = new VR.Desktop.DesktopSdkScript();

        // Rendering: the features' last instances, the effect hand-over, the shader table.
        Shell.Rendering.ShellRendering.Reset();

        // The mini-game: its registry, installer, random source, clock and folders.
        MergeTwo.GameContext.Reset();
        MergeTwo.Installer.Reset();
        MergeTwo.Logic.Reset();
        MergeTwo.Constant.Reset();
        MergeTwo.Grabber.ResetInstance();
        MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.Reset();
        MergeTwo.MiniGameArt.Reset();
        FixedPoint.CSSRandom.count = 0;

        // The resource packages, the package manager and the asset manager.
        Shell.Assets.ResourcePackageManager.ResetForTests();
        Shell.Assets.FileOffsetDecryption.Key = 32;
        Shell.Assets.BundleStream.Mask = 0xA5;
        Game.Asset.AssetManager.ResetForTests();
        Game.Asset.AutoReleaseManager.ResetForTests();
    }
}
