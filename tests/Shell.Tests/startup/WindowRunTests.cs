using System.Diagnostics;
using Raylib_cs;

namespace Shell.Tests.Startup;

// Runs the real shell executable in a window (under Xvfb) and looks at what it drew.
public class WindowRunTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [SkippableFact]
    public void Shell_opens_its_window_on_the_start_page_and_writes_the_last_frame_as_png()
    {
        if (!HasDisplay)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            Skip.If(true, "no display");
        }
        var shot = Path.Combine(Path.GetTempPath(), $"shell-{Guid.NewGuid():N}.png");
        var shellDll = Path.Combine(AppContext.BaseDirectory, "Shell.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { shellDll, "--frames", "20", "--screenshot", shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the shell did not end after its frames");
        Assert.True(process.ExitCode == 0, output);
        try
        {
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                // The start page's background shows its moon there: the first scene and its art were loaded.
                var moon = Raylib.GetImageColor(image, 900, 270);
                Assert.True(moon.R > 220 && moon.G > 210 && moon.B > 160, $"moon pixel {moon.R},{moon.G},{moon.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { File.Delete(shot); }
    }
}
