// Entry point of the shell: reads the host flags, registers the scenes and opens the first one
// in the window (or headless with --headless).
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Shell;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            Application.ParseCommandLine(args);
            Shell.Startup.ShellSettings.ParseCommandLine(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        options.Title = "Game";
        Application.IsPlaying = true;
        EngineLog.OpenPersistentFile();

        Shell.Demo.DemoMode? demo = null;
        if (options.Remaining.Contains(Shell.Demo.DemoMode.Flag))
            demo = Shell.Demo.DemoMode.Start(platformGiven: options.Platform != null);
        try { return Run(options); }
        finally { demo?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private static int Run(HostOptions options)
    {
        if (options.Headless) return RunHeadless(options);
        var host = new WindowHost(options)
        {
            // Unset (-1) means the platform default: 60 on the desktop.
            TargetFrameRate = () => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60,
        };
        return host.Run(runtime => OpenFirstScene(runtime, options));
    }

    private static void OpenFirstScene(Runtime runtime, HostOptions options)
    {
        Shell.Startup.ShellScenes.Register(runtime.Scenes);
        string name = options.Scene ?? Shell.Startup.ShellScenes.FirstScene;
        if (!runtime.Scenes.IsRegistered(name))
        {
            EngineLog.Error($"unknown scene '{name}'; known: {string.Join(", ", runtime.Scenes.RegisteredNames)}");
            name = Shell.Startup.ShellScenes.FirstScene;
        }
        runtime.Scenes.LoadNow(name);
        RaiseAlertIfAsked(runtime, options);
    }

    // A development hook: "--show-alert KEY" raises the start-up error dialog with that text, so the
    // dialog can be looked at (and screenshotted) without breaking a server.
    private static void RaiseAlertIfAsked(Runtime runtime, HostOptions options)
    {
        int at = options.Remaining.IndexOf("--show-alert");
        if (at < 0) return;
        string key = at + 1 < options.Remaining.Count ? options.Remaining[at + 1] : "IDS_SHELL_CHECK_CLIENT_FAILED";
        runtime.MainThread.Post(() =>
        {
            var ctx = Shell.Startup.GameContext.GetInstance();
            ctx.ShowErrorAlert(Shell.Startup.T.TI18N(key), () => EngineLog.Info("retry pressed"));
        });
    }

    // Runs the same frames without a window, paced to 60 frames a second on the real clock.
    private static int RunHeadless(HostOptions options)
    {
        using var host = new RealTimeHost { FrameRate = 60 };
        int exitCode = 0;
        bool quit = false;
        Application.Facts.ExitAction = code => { exitCode = code; quit = true; };
        OpenFirstScene(host.Runtime, options);
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames && !quit; i++) host.Step();
        return exitCode;
    }
}
