// A window opened after an earlier one closed, in the same process: the pictures and glyph atlases the
// process keeps were uploaded into the first window's GL context, which is gone; they must be drawn
// from fresh copies, not through ids the new context may have handed to other textures.
using Engine.Hosting;
using Engine.UI.Gallery;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests.Hosting;

public class SecondWindowTests
{
    [SkippableFact]
    public void Text_and_sprites_draw_in_a_window_opened_after_another_closed()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (GlFixture.OnCi) Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            Skip.If(true, "no display: the window test needs xvfb-run -a");
        }
        var first = Path.Combine(AppContext.BaseDirectory, "first-window.png");
        var second = Path.Combine(AppContext.BaseDirectory, "second-window.png");
        // Each run builds a fresh gallery; its text goes through the process-wide glyph atlases.
        foreach (var path in new[] { first, second })
            using (var host = new GameHost(new HostOptions { Output = HostOutput.Window, Frames = 3, ScreenshotPath = path }))
                Assert.Equal(0, host.Run(r => { UiGallery.Register(r.Scenes); r.Scenes.LoadAdditive(UiGallery.SceneName); }));

        int Ink(string path)
        {
            var img = Raylib.LoadImage(path);
            try
            {
                int ink = 0;
                for (int x = 40; x < 700; x++)
                    for (int y = 20; y < 70; y++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        if (c.R > 200 && c.G > 200 && c.B > 200) ink++;
                    }
                return ink;
            }
            finally { Raylib.UnloadImage(img); }
        }
        var firstInk = Ink(first);
        Assert.True(firstInk > 2000, $"title ink in the first window {firstInk}");
        Assert.InRange(Ink(second), firstInk * 9 / 10, firstInk * 11 / 10);
    }

    [SkippableFact]
    public void A_window_without_a_sound_device_says_so_once_and_closes_no_device_it_never_opened()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (GlFixture.OnCi) Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            Skip.If(true, "no display: the window test needs xvfb-run -a");
        }
        var lines = new List<string>();
        using (Engine.Platform.EngineLog.AddSink(e => { lock (lines) lines.Add(e.Message); }))
        using (new GameHost(new HostOptions { Output = HostOutput.Window })) { }
        // A machine with a sound card opens it; one without (a server, CI) is silent and says so once.
        Skip.IfNot(lines.Contains("no audio device: the game plays without sound"), "this machine has a sound device");
        Assert.DoesNotContain(lines, l => l.Contains("could not be closed", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_texture_drawn_in_a_closed_window_is_unloaded_afterwards_without_its_context()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (GlFixture.OnCi) Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            Skip.If(true, "no display: the window test needs xvfb-run -a");
        }
        var texture = Engine.Assets.Texture.FromRgba("drawn-then-closed", 1, 1, new byte[] { 255, 0, 0, 255 });
        using (new GameHost(new HostOptions { Output = HostOutput.Window }))
        {
            texture.GetGpuTexture();
            Assert.True(texture.IsUploaded);
        }
        // The copy died with the window: it no longer counts, and unloading frees the pixels only
        // (calling into the destroyed context would end the process).
        Assert.False(texture.IsUploaded);
        texture.Unload();
        Assert.True(texture.IsUnloaded);
    }

    private sealed class BackgroundWindow : Engine.Hosting.IWindowEvents
    {
        public bool IsFocused { get; set; } = true;
        public bool IsMinimized => false;
        public bool CloseRequested { get; set; }
    }

    [SkippableFact]
    public void A_window_that_loses_the_focus_runs_at_the_background_rate_and_a_close_the_game_declines_goes_on()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (GlFixture.OnCi) Assert.Fail("no display on CI: run the tests with xvfb-run -a");
            Skip.If(true, "no display: the window test needs xvfb-run -a");
        }
        Engine.Platform.Application.Reset();
        var events = new BackgroundWindow();
        var asked = 0;
        Engine.Platform.Application.WantsToQuit = () => { asked++; return false; };
        try
        {
            // One window at a time: the native window library holds a single one.
            using (var host = new GameHost(new HostOptions { Output = HostOutput.Window, Clock = TimeProvider.System, WindowEvents = events, Frames = 6, FrameRate = 60 }))
            {
                host.Run(_ => { });
                Assert.Equal(60, host.FrameRateApplied);
            }

            events.IsFocused = false;
            events.CloseRequested = true;
            using var background = new GameHost(new HostOptions { Output = HostOutput.Window, Clock = TimeProvider.System, WindowEvents = events, Frames = 4, FrameRate = 60 });
            background.Run(_ => { });
            Assert.Equal(4, background.FramesRun);
            Assert.Equal(background.Options.BackgroundFrameRate, background.FrameRateApplied);
            Assert.Equal(4, asked);
        }
        finally { Engine.Platform.Application.Reset(); }
    }
}
