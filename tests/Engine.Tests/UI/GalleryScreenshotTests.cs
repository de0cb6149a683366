// Draws the gallery in a real window through the host (run under xvfb-run -a) and checks pixels of
// its screenshot: pressed tint, mask clipping, slider fill, radial fill and text ink. Without a
// display the test skips, except on CI, where it fails.
using Engine.Hosting;
using Engine.UI.Gallery;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests.UI;

public class GalleryScreenshotTests
{
    [SkippableFact]
    public void Gallery_draws_widgets_in_their_states()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (GlFixture.OnCi) Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            Skip.If(true, "no display: the gallery screenshot needs xvfb-run -a");
        }
        string path = Path.Combine(AppContext.BaseDirectory, "ui-gallery.png");
        File.Delete(path);
        using (var host = new GameHost(new HostOptions { Output = HostOutput.Window, Frames = 3, ScreenshotPath = path, Title = "ui-gallery test" }))
        {
            int code = host.Run(runtime =>
            {
                UiGallery.Register(runtime.Scenes);
                runtime.Scenes.LoadAdditive(UiGallery.SceneName);
            });
            Assert.Equal(0, code);
            Assert.Equal(3, host.FramesRun);
        }
        Assert.True(File.Exists(path));

        var img = Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(img, x, y);
            bool Yellow(Raylib_cs.Color c) => c.R > 200 && c.G > 170 && c.B < 120;

            var normal = At(115, 445);
            var pressed = At(285, 445);
            Assert.True(pressed.B < normal.B - 20, $"pressed {pressed} should be darker than normal {normal}");

            Assert.True(Yellow(At(900, 200)), $"inside the mask: {At(900, 200)}");
            Assert.False(Yellow(At(960, 200)), $"outside the mask: {At(960, 200)}");

            var filled = At(200, 538);
            var empty = At(300, 538);
            Assert.NotEqual(filled, empty);
            Assert.True(Math.Abs(empty.R - 64) < 8 && Math.Abs(empty.B - 77) < 8, $"slider track {empty}");

            // Radial 0.25: the top-right quarter is filled, the top-left is not.
            Assert.NotEqual(At(430, 290), At(390, 290));

            int ink = 0;
            for (int x = 40; x < 700; x++) for (int y = 20; y < 70; y++) if (At(x, y).R > 200 && At(x, y).G > 200) ink++;
            Assert.True(ink > 2000, $"title text ink {ink}");

            // The world sprite behind the interface (the arrow, bottom right) comes through the same draw list.
            int arrow = 0;
            for (int x = 1000; x < 1280; x++) for (int y = 560; y < 720; y++) if (Yellow(At(x, y))) arrow++;
            Assert.True(arrow > 500, $"world sprite pixels {arrow}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
