// Every process-wide singleton of the shell and the engine under it, back at its defaults in one
// call. Production keeps one of each per process; tests and benchmarks that start the shell again
// in the same process call this between runs.
namespace Shell;

internal static class ProcessState
{
    /// <summary>Resets the engine's platform facts and every static of the shell.</summary>
    public static void ResetAll()
    {
        Engine.Platform.Application.Reset();
        Engine.Platform.Folders.Reset();
        Engine.Platform.StoredSettings.Reset();
        Engine.Platform.DeviceInfo.Reset();
        Shell.Startup.GameContext.ResetInstance();
        Shell.Startup.ServerContext.Reset();
        Shell.Startup.MobileVerify.Reset();
        Shell.Startup.PathContext.Reset();
        Shell.Startup.ShellSettings.Reset();
        Shell.Startup.PackagedText.Reset();
        Engine.World.Screen.SetSize(null);
        Shell.Startup.Localization.Reset();
        Shell.Startup.LocalizationManager.Reset();
        Shell.Startup.Loom.ResetForTests();
        Shell.Startup.TimerManager.ResetForTests();
        Shell.Startup.FileContext.CacheCleaner = null;
        Shell.Startup.FileContext.Restart = () => Engine.Platform.Application.Quit();
        Shell.Startup.LanguageProcessor.ResetForTests();
        Game.Logic.GameSdkManager.ResetForTests();
        Game.Logic.CrashReporter.ResetForTests();
        VR.VaroSDK.ResetForTests();
        VR.VaroSDKBase.ResetCallbacks();
        VR.SdkJavaObjects.Reset();
        Shell.Assets.ResourcePackageManager.ResetForTests();
        Shell.Assets.FileOffsetDecryption.Key = 32;
        Shell.Assets.BundleStream.Mask = 0xA5;
        Game.Asset.AssetManager.ResetForTests();
        Game.Asset.AutoReleaseManager.ResetForTests();
    }
}
