using Engine.Core;
using Engine.Hosting;
using Engine.Tests.Core;

namespace Engine.Tests.Hosting;

public class HostTests
{
    private sealed class ScriptedWindow : IWindowEvents
    {
        public bool IsFocused { get; set; } = true;
        public bool IsMinimized { get; set; }
        public bool CloseRequested { get; set; }
    }

    [Fact]
    public void Window_focus_minimise_and_close_map_to_focus_pause_and_quit()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        var window = new ScriptedWindow();
        var mapper = new WindowEventMapper(host.Runtime);

        Assert.False(mapper.Observe(window)); // starts focused: nothing to say
        window.IsFocused = false;
        mapper.Observe(window);
        window.IsMinimized = true;
        mapper.Observe(window);
        window.IsMinimized = false;
        window.IsFocused = true;
        mapper.Observe(window);
        window.CloseRequested = true;
        Assert.True(mapper.Observe(window));

        Assert.Equal(new[] { "r.focus:False", "r.pause:True", "r.focus:True", "r.pause:False" }, r.Log.Skip(2));
    }

    [Theory]
    [InlineData(new[] { "--frames", "120", "--screenshot", "out.png", "--demo" }, 120, "out.png", "--demo")]
    [InlineData(new[] { "--headless", "--platform", "android" }, null, null, null)]
    public void Host_flags_are_read_and_the_rest_is_kept(string[] args, int? frames, string? shot, string? rest)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(rest, o.Remaining.SingleOrDefault());
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot")]
    public void Bad_host_flags_say_what_is_wrong(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.StartsWith(args[0], e.Message);
    }
}
