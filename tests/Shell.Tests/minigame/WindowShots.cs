// Screenshots of the mini-game in a real window (under Xvfb): without a display the tests skip,
// except on CI, where they fail.
using Engine.Hosting;
using Raylib_cs;

namespace Shell.Tests.MiniGame;

internal static class WindowShots
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Skips the calling test without a display, or fails it on CI.</summary>
    public static void RequireDisplay()
    {
        if (HasDisplay) return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("no display on CI: run the tests with xvfb-run -a");
        Skip.If(true, "no display: the mini-game's screenshots need xvfb-run -a");
    }

    /// <summary>Draws one frame of <paramref name="host"/>'s window and writes it as folder/name.png; returns the picture (unload it).</summary>
    public static Image Capture(GameHost host, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        File.Delete(path);
        ((WindowFrameRenderer)host.Runtime.Renderer!).CaptureTo = path;
        host.Step();
        Assert.True(File.Exists(path), "no screenshot " + path);
        return Raylib.LoadImage(path);
    }
}
