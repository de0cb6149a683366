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
        Shell.Foundation.Settings.CSVersion.Reset();
        Shell.Foundation.Settings.ServerContext.Reset();
        Shell.Foundation.Settings.MobileVerify.Reset();
        Shell.Foundation.Settings.PathContext.Reset();
        Shell.Foundation.Settings.ShellSettings.Reset();
        Shell.Foundation.Settings.PackagedText.Reset();
        Shell.Startup.Localization.Reset();
        Shell.Foundation.Texts.LocalizationManager.Reset();
        Shell.Foundation.Scheduling.Loom.ResetForTests();
        Shell.Foundation.Scheduling.TimerManager.ResetForTests();
        Shell.Foundation.Scheduling.FileContext.CacheCleaner = null;
        Shell.Foundation.Scheduling.FileContext.Restart = () => Engine.Platform.Application.Quit();
        Shell.Foundation.Texts.LanguageProcessor.ResetForTests();
        Shell.Startup.VersionCheck.CheckRemotApkProcessor.PackageVersion = null;
        Shell.Startup.EditorScripts.Reset();

        // Script hosting: the Lua state, the hot-update load context, the string pools.
        Game.Logic.LuaServiceManager.Reset();
        Shell.Scripting.HotUpdateLoadContext.Current = null;
        Game.Logic.CSSoundManager.Reset();
        Shell.Scripting.Binding.StringPoolUtils.Reset();
        Shell.Scripting.Binding.TextStringPool.Reset();
        Shell.Scripting.Binding.SingletonStringPool.Clear();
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
        Shell.Platform.Sdk.CrashReporter.ResetForTests();
        VR.VaroSDK.ResetForTests();
        VR.VaroSDKBase.ResetCallbacks();
        VR.SdkJavaObjects.Reset();
        VR.Utils._IsLog = false;
        Shell.Platform.Sdk.Desktop.DesktopSdkSide.Script = new Shell.Platform.Sdk.Desktop.DesktopSdkScript();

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
        Shell.Assets.Decryption.FileOffsetDecryption.Key = 32;
        Shell.Assets.Decryption.BundleStream.Mask = 0xA5;
        Game.Asset.AssetManager.ResetForTests();
        Game.Asset.AutoReleaseManager.ResetForTests();
    }
}
