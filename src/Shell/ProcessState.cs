// Every process-wide singleton of the shell and the engine under it, back at its defaults in one
// call. Production keeps one of each per process; tests and benchmarks that start the shell again
// in the same process call this between runs, and call nothing else: a static that is not reset here
// carries one test's state into the next. The shell's own state lives in the run's services
// (ShellServices), which the last line replaces; the lines before it release what those services
// hold (a Lua state, timers, handlers) and reset what is still process-wide.
namespace Shell;

internal static class ProcessState
{
    /// <summary>Resets the engine's process-wide state and every static of the shell.</summary>
    public static void ResetAll()
    {
        Engine.Hosting.EngineState.ResetAll();

        // Start-up: context, settings, texts, scheduling.
        Shell.Foundation.Settings.ShellSettings.Reset();
        Shell.Startup.Localization.Reset();
        Shell.Foundation.Texts.LocalizationManager.Reset();
        Shell.Foundation.Scheduling.Loom.ResetForTests();
        Shell.Foundation.Scheduling.TimerManager.ResetForTests();

        // Script hosting: the Lua state, the hot-update load context, the string pools.
        Game.Logic.LuaServiceManager.Reset();
        Shell.Scripting.Binding.TextStringPool.Reset();
        Formats.Scripts.XXTea.ResetCache();

        // Platform services: logging, features, the Java side, the SDK and its bridge.
        Shell.Platform.LayerNames.Reset();
        Shell.Platform.Sdk.CrashReporter.ResetForTests();

        // Rendering: the features' last instances, the effect hand-over, the shader table.
        Shell.Rendering.ShellRendering.Reset();

        // The mini-game: its registry, installer, random source, clock and folders.
        MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.Reset();
        MergeTwo.MiniGameArt.Reset();
        FixedPoint.CSSRandom.count = 0;

        // The resource packages, the package manager and the asset manager.
        Shell.Assets.ResourcePackageManager.ResetForTests();

        // Last: the resets above release what the old set holds (timers, native handles); a service
        // made during them (or by a thread of the run before) goes with it, and the next run starts with none.
        ShellServices.StartFresh();
    }
}
