// The context's screen metrics in a real window (under Xvfb): start-up reads the window's render
// size, not the 1280 x 720 reference. Without a display the test skips, except on CI, where it fails.
using Engine.Hosting;
using Engine.Platform;
using Shell.Startup;

namespace Shell.Tests.Startup;

/// <summary>
/// Creates its host inside the test instead of the constructor, so that the display check can skip
/// before a window is opened.
/// </summary>
public class WindowScreenTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "shell-window-" + Guid.NewGuid().ToString("N"));

    public WindowScreenTests()
    {
        // Comes before the folder settings, so that the reset can't undo them.
        Shell.ProcessState.ResetAll();
        Directory.CreateDirectory(temp);
        Folders.PersistentData = Path.Combine(temp, "persistent");
        Folders.StreamingAssets = Path.Combine(temp, "streaming");
        Directory.CreateDirectory(Folders.StreamingAssets);
        EngineLog.ToConsole = false;
    }

    [SkippableFact]
    public void Start_up_takes_the_screen_metrics_from_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            // Skip.If throws, so nothing below runs without a display.
            Skip.If(true, "no display");
        }
        // 960 x 600 differs from the reference in both size and shape, so the two scales differ:
        // 1.3333 and 1.2.
        using var host = new GameHost(new HostOptions { Output = HostOutput.Window, WindowWidth = 960, WindowHeight = 600, Title = "screen metrics test" });
        Application.Facts.ExitAction = _ => { };
        // The scenes must be registered before the first one is loaded, and it is loaded before
        // the chain starts.
        ShellScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(host.Runtime);
        host.StepFrames(2);

        var ctx = GameContext.GetInstance();
        Assert.Equal((960, 600), (ctx.screenWidth, ctx.screenHeight));
        Assert.Equal(1280f / 960, ctx.screenScaleX, 5);
        Assert.Equal(720f / 600, ctx.screenScaleY, 5);
        // 4 / 600 × 480 = 3.2, where 480 is half the width.
        Assert.Equal(4.0 / 600 * 480, ctx.cameraOffsetX, 4);
        Assert.Equal(2.0, ctx.cameraOffsetY, 4);
    }

    public void Dispose()
    {
        Shell.ProcessState.ResetAll();
        // The host is already disposed when the test method returns. A folder that can't be
        // deleted is left behind and does not fail the test.
        try { Directory.Delete(temp, recursive: true); }
        catch (IOException) { }
    }
}
