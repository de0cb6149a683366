// Fresh process state for every start-up test: a headless engine on a manual clock, throw-away
// persistent, streaming and resource folders, and every static of the start-up code back at its defaults.
using Engine.Hosting;
using Engine.Platform;

using Shell.Foundation.Settings;
using Shell.Startup;

namespace Shell.Tests.Startup;

public abstract class StartupTestBase : IDisposable
{
    protected readonly GameHost Host;
    protected readonly LogCapture Logs;
    protected readonly string Temp;

    /// <summary>Fresh state and a headless host; <paramref name="options"/> sets what a test varies (its random source, say).</summary>
    protected StartupTestBase(HostOptions? options = null)
    {
        Temp = Path.Combine(Path.GetTempPath(), "shell-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Temp);
        ResetStatics();
        Folders.PersistentData = Path.Combine(Temp, "persistent");
        Folders.StreamingAssets = Path.Combine(Temp, "streaming");
        Directory.CreateDirectory(Folders.StreamingAssets);
        Application.IsPlaying = true;
        Application.Facts.ExitAction = _ => { };
        EngineLog.ToConsole = false;
        Host = new GameHost(options);
        Logs = new LogCapture();
    }

    /// <summary>
    /// Where start-up ends in these tests when it starts in the first scene: after step 10, since the steps before
    /// the packages run here without a CDN; package tests run the whole chain.
    /// </summary>
    protected StartupStepId? ChainEnd { get; set; } = StartupStepId.OnCompleted;

    /// <summary>Points the packaged resources at a fresh folder of the test's own.</summary>
    protected string UseResourceFolder()
    {
        var folder = Path.Combine(Temp, "Resources");
        Directory.CreateDirectory(folder);
        PackagedText.Root = folder;
        return folder;
    }

    protected static void ResetStatics() => Shell.ProcessState.ResetAll();

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        ResetStatics();
        try { Directory.Delete(Temp, recursive: true); }
        catch (IOException) { }
    }
}
