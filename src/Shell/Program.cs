// Entry point of the shell: reads the command line once, applies it (platform, network, settings
// overrides), registers the scenes and opens the first one in the window, or headless with
// --headless, on the one host. The demo launcher calls Run with options of its own.
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Scripting;
using Shell.Startup;
using Shell.Startup.CommandLine;
using Shell.Startup.Ui;

namespace Shell;

public static class Program
{
    public static int Main(string[] args)
    {
        var read = ShellCommandLine.Parse(args, Console.Out, Console.Error);
        if (read.Options is not { } options) return read.ExitCode;
        if (options.Demo || options.CdnRate != null)
        {
            // The shipped shell carries no studio server; the launcher starts one and calls Run.
            Console.Error.WriteLine(options.Demo
                ? "--demo runs through the demo launcher: bash scripts/run.sh --demo (or dotnet Demo.dll from tools/Demo)"
                : "--cdn-rate slows the demo launcher's own CDN: bash scripts/run.sh --demo --cdn-rate BYTES (or dotnet Demo.dll from tools/Demo)");
            return ExitCodes.UsageError;
        }
        if (options.MiniGame != null)
        {
            // A development entry: the shipped shell does not carry it; the launcher adds it.
            Console.Error.WriteLine("--minigame runs through the demo launcher: bash scripts/run.sh --minigame (or dotnet Demo.dll from tools/Demo)");
            return ExitCodes.UsageError;
        }
        return Run(options);
    }

    /// <summary>
    /// Runs the shell with read options until it quits, its window closes or its frames ran; returns the exit code.
    /// <paramref name="moreScenes"/> registers scenes beside the shell's own (the launcher's development scenes).
    /// </summary>
    public static int Run(ShellOptions options, Action<SceneManager>? moreScenes = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Platform is { } platform) Application.Platform = platform;
        if (options.Network is { } network) Application.InternetReachability = network;
        if (options.Offline) OfflineRun.Apply(options.Network);
        if (options.ResetCache) DownloadedFiles.RemoveForThisRun();
        foreach (var (key, value) in options.EffectiveSettings()) ShellSettings.AddOverride(key, value);
        if (options.EditorContent is { } content)
        {
            EditorScripts.ContentRoot = content;
            // An editor run also simulates the art and raw packages from the content folder, as the engine's
            // editor does: that needs the editor platform, unless --platform asked for another.
            Game.Asset.AssetManager.UseLocalRes = true;
            Shell.Assets.ResourcePackageManager.EditorContentRoot = content;
            if (options.Platform == null) Application.Platform = RuntimePlatform.WindowsEditor;
        }

        GameHost host;
        try { host = new GameHost(options.ToHostOptions()); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.UsageError;
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
            return ExitCodes.HostFailed;
        }
        // The player's log survives the window: rotated files under the persistent data folder.
        EngineLog.OpenPersistentFile();
        using (host) return host.Run(runtime => OpenFirstScene(runtime, options, moreScenes));
    }

    private static void OpenFirstScene(Runtime runtime, ShellOptions options, Action<SceneManager>? moreScenes)
    {
        ShellScenes.Register(runtime.Scenes);
        moreScenes?.Invoke(runtime.Scenes);
        string name = options.Scene ?? ShellScenes.FirstScene;
        if (!runtime.Scenes.IsRegistered(name))
        {
            // A misspelt scene is a command-line error: running another scene would hide it.
            string message = $"--scene: unknown scene '{name}'; known: {string.Join(", ", runtime.Scenes.RegisteredNames)}";
            // The galleries and showcases are not in the shipped shell.
            if (moreScenes == null) message += " (the development scenes open through the demo launcher: bash scripts/run.sh --scene NAME)";
            EngineLog.Error(message);
            Console.Error.WriteLine(message);
            Application.Quit(ExitCodes.UsageError);
            return;
        }
        runtime.Scenes.LoadNow(name);
        // Start-up begins once the whole scene stands, not from inside one of its behaviours.
        StartupChain.Start(runtime);
        var back = BackKey.Install();
        FullScreenKey.Install();
        // A development tool: only a run that asks for it has the overlay (and its F3 key).
        if (!options.Headless && options.RenderOverlay) Shell.Rendering.RenderDebugOverlay.Create(visible: true);
        if (options.ShowAlert is { } key) RaiseAlert(runtime, back.Dialog, key);
    }

    // A development hook: "--show-alert KEY" raises the error dialog with that text, so the dialog can be
    // looked at (and screenshotted) without breaking a server. It is the shell's own dialog, which
    // outlives the loading page, so it also shows over the game of a full start-up (--demo).
    internal static void RaiseAlert(Runtime runtime, ShellDialog dialog, string key) => runtime.MainThread.Post(() =>
    {
        var w = dialog.Window;
        var text = T.TI18N(key);
        if (key.StartsWith("IDS_", StringComparison.Ordinal) && text == key)
        {
            EngineLog.Warning($"--show-alert: the text key '{key}' is not in the shell's text table");
            text = Localization.Format("IDS_SHELL_UNKNOWN_TEXT_KEY", key);
        }
        w.OnSumbitClickEvent = () => EngineLog.Info("retry pressed");
        w.OnCancelClickEvent = () => EngineLog.Info("cancel pressed");
        w.SetSureBtnTitle(T.TI18N("IDS_COMMON_RETRY"));
        w.SetCancelBtnTitle(T.TI18N("IDS_COMMON_CANCEL"));
        w.SetTipsTxt(text);
        w.SetDefaultYellowTxt();
        w.Show();
    });
}
