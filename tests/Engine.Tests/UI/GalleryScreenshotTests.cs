// Draws the gallery in a real window (run under xvfb-run -a) and checks pixels of the
// screenshot: pressed tint, mask clipping, slider fill, radial fill and text ink.
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI.Gallery;
using Raylib_cs;

namespace Engine.Tests.UI;

public class GalleryScreenshotTests
{
    private sealed class WindowFrame(string path) : IFrameRenderer
    {
        private readonly SceneRenderer scene = new();
        public int Frames;

        public void RenderFrame(Runtime runtime)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            scene.RenderFrame(runtime);
            if (++Frames == 3) Screenshot.Capture(path);
            Raylib.EndDrawing();
        }
    }

    [Fact]
    public void Gallery_draws_widgets_in_their_states()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run -a");
        string path = Path.Combine(AppContext.BaseDirectory, "ui-gallery.png");
        File.Delete(path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui-gallery test");
        try
        {
            using var host = new HeadlessHost();
            host.Runtime.Scenes.Register(UiGallery.SceneName, _ => UiGallery.Build());
            host.Runtime.Scenes.LoadAdditive(UiGallery.SceneName);
            var frame = new WindowFrame(path);
            host.Runtime.Renderer = frame;
            host.StepFrames(4);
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
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
