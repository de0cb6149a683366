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
                // Without a studio server or a manifest key the package step stops with its dialog over the start
                // page: its orange confirm button drawn from the start page's art shows that the first scene
                // and its art were loaded and that the chain reached the packages.
                var confirm = Raylib.GetImageColor(image, 790, 490);
                Assert.True(confirm.R > 200 && confirm.G is > 110 and < 200 && confirm.B < 110, $"confirm button pixel {confirm.R},{confirm.G},{confirm.B}");
                Assert.Contains("no manifest public key is configured", output);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { File.Delete(shot); }
    }
}
