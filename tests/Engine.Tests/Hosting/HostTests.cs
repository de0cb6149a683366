/*
 * Tests the host around the runtime: how window state becomes application callbacks, how a run
 * ends and what code it returns, which options are rejected, and what a headless frame puts in its
 * draw list. The draw list tests build a scene, step the host and compare host.DrawList with
 * positions worked out by hand, so they need no window. Application and Screen hold static state,
 * so tests that change it put it back before they finish.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Tests.Core;
using Engine.UI;
using Engine.UI.Gallery;
using Engine.World;
using Rect = Engine.Core.Rect;

namespace Engine.Tests.Hosting;

public class HostTests
{
    /// <summary>
    /// Stands in for a window whose state the test sets by hand. The mapper reports differences
    /// between one Observe call and the next, so each change needs an Observe after it to be seen.
    /// </summary>
    private sealed class ScriptedWindow : IWindowEvents
    {
        public bool IsFocused { get; set; } = true;
        public bool IsMinimized { get; set; }
        public bool CloseRequested { get; set; }
    }

    // Quits with a code once the frame count reaches a number.
    private sealed class QuitAt : Behaviour
    {
        public int Frame;
        public int Code;
        protected internal override void Update()
        {
            // Compares for equality, so Frame must be set before that frame comes round; a number
            // already passed would never quit the run.
            if (Runtime.Current!.Time.FrameCount == Frame) Application.Quit(Code);
        }
    }

    [Fact]
    public void Window_focus_minimise_and_close_map_to_focus_pause_and_quit()
    {
        using var host = new GameHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        var window = new ScriptedWindow();
        var mapper = new WindowEventMapper(host.Runtime);

        Assert.False(mapper.Observe(window)); // starts focused: nothing to say
        window.IsFocused = false;
        mapper.Observe(window);
        window.IsMinimized = true;
        mapper.Observe(window);
        // Both changes fall into a single Observe. The expected log fixes their order: focus is
        // reported before the end of the pause.
        window.IsMinimized = false;
        window.IsFocused = true;
        mapper.Observe(window);
        window.CloseRequested = true;
        // A close request comes back as the return value and not as a callback, which is why the
        // log below has no quit entry.
        Assert.True(mapper.Observe(window));

        Assert.Equal(new[] { "r.focus:False", "r.pause:True", "r.focus:True", "r.pause:False" }, r.Log.Skip(2));
    }

    [Fact]
    public void Run_goes_until_the_application_quits_and_returns_its_code()
    {
        // The quit state is static. Resetting it first keeps an earlier quit from ending this run,
        // and the reset at the end keeps this one from reaching later tests.
        Application.Reset();
        using var host = new GameHost();
        int code = host.Run(_ =>
        {
            var quitter = new SceneObject("quitter").AddComponent<QuitAt>();
            quitter.Frame = 250;
            quitter.Code = 7;
        });
        Assert.Equal(7, code);
        // The frame in which Quit is called still counts, so quitting during frame 250 gives 250
        // frames.
        Assert.Equal(250, host.FramesRun);
        Assert.False(Application.IsPlaying);
        Application.Reset();
    }

    [Fact]
    public void Run_ends_after_the_frames_asked_for_on_virtual_time()
    {
        using var host = new GameHost(new HostOptions { Frames = 90 });
        Assert.Equal(0, host.Run(_ => { }));
        Assert.Equal(90, host.FramesRun);
        // 90 frames making 1.5 s means that each frame advances the virtual clock by 1/60 s.
        Assert.Equal(1.5, host.Runtime.Time.UnscaledTimeSeconds, 3);
    }

    /// <summary>
    /// The first two rows give a valid frame count, so the output kind alone is at fault. The third
    /// has a window but no frame count for its screenshot, and the last asks for zero frames. The
    /// constructor does the checking, before anything is run.
    /// </summary>
    [Theory]
    [InlineData(HostOutput.DrawList, 60, "x.png", "--screenshot needs a window")]
    [InlineData(HostOutput.None, 60, "x.png", "--screenshot needs a window")]
    [InlineData(HostOutput.Window, null, "x.png", "give --frames N")]
    [InlineData(HostOutput.DrawList, 0, null, "--frames needs a whole number of at least 1")]
    public void Options_that_cannot_run_say_why(HostOutput output, int? frames, string? shot, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new GameHost(new HostOptions { Output = output, Frames = frames, ScreenshotPath = shot }));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Stepping_a_real_time_host_has_no_manual_clock()
    {
        using var host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
        // Only the manual clock is missing here; stepping frame by frame still works on system
        // time.
        Assert.Throws<InvalidOperationException>(() => host.ManualClock);
        host.StepFrames(3);
        Assert.Equal(3, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Headless_frames_build_the_draw_list_of_cameras_sprites_and_canvases()
    {
        // The size fixes the pixel numbers expected below. It is static, so the finally block
        // clears it with null even when an assertion fails.
        Screen.SetSize(new Vector2(1280, 720));
        try
        {
            using var host = new GameHost();
            var tex = Texture.FromRgba("px", 4, 4, new byte[4 * 4 * 4]);
            var sprite = new Sprite("box", tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4); // one world unit

            var back = new SceneObject("Back").AddComponent<Camera>();
            back.Depth = 0;
            // The camera looks from z = -10 towards larger z, so "far" at z = 5 is 15 units away
            // and "near" at z = 0 is 10.
            back.Transform.LocalPosition = new Vector3(0, 0, -10);
            var front = new SceneObject("Front").AddComponent<Camera>();
            front.Depth = 1;
            front.ClearFlags = CameraClearFlags.Depth;
            // The mask has one bit per layer, so this camera draws layer 5 alone, while the back
            // camera keeps its default mask and draws that layer too.
            front.CullingMask = 1 << 5;
            front.Viewport = new Rect(0.5f, 0, 0.5f, 1);

            SpriteRenderer Place(string name, float x, float z, int order = 0, int layer = 0)
            {
                var r = new SceneObject(name).AddComponent<SpriteRenderer>();
                r.SceneObject.Layer = layer;
                r.Sprite = sprite;
                r.SortingOrder = order;
                r.Transform.LocalPosition = new Vector3(x, 0, z);
                return r;
            }
            Place("near", 0, 0);
            Place("far", 1, 5);
            // The farthest sprite of all, yet it must be drawn last: the sorting order outranks
            // distance.
            Place("ontop", 2, 9, order: 1);
            var flipped = Place("flipped", -2, 0);
            flipped.FlipX = true;
            flipped.Transform.LocalRotationZ = 90;
            Place("layer5", 0, 0, layer: 5);
            var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
            var img = new SceneObject("Img");
            img.SetParent(overlay.SceneObject);
            img.AddComponent<RectNode>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20));
            img.AddComponent<Image>();
            host.Step();

            var list = host.DrawList;
            // Camera passes come in depth order. The overlay canvas follows in a pass of its own
            // that has no camera, hence the null.
            Assert.Equal(["Back", "Front", null], list.Passes.Select(p => p.Camera?.SceneObject.Name));
            Assert.Equal(CameraClearFlags.SolidColor, list.Passes[0].ClearFlags);
            // The camera's viewport is given in fractions of the screen: half of 1280 is 640, for
            // both the left edge and the width.
            Assert.Equal(new Rect(640, 0, 640, 720), list.Passes[1].Viewport);

            string[] Owners(int pass)
            {
                // The passes share one item list, and ItemsOf gives the start and length of the
                // stretch that belongs to a pass.
                var (start, count) = list.ItemsOf(pass);
                return list.Items.Skip(start).Take(count).Select(i => i.Owner!.SceneObject.Name).ToArray();
            }
            // Lower orders first, farther first, then creation order; each camera its own layers.
            Assert.Equal(["far", "near", "flipped", "layer5", "ontop"], Owners(0));
            Assert.Equal(["layer5"], Owners(1));
            Assert.Equal(["Img"], Owners(2));

            // 720 pixels over 10 units: a unit sprite is 72 pixels, centred on its pivot.
            var near = list.Items.First(i => i.Owner!.SceneObject.Name == "near");
            // The world origin lands at the screen centre (640, 360). Taking off half of 72 pixels
            // on each axis gives the corner (604, 324).
            Assert.Equal(new Rect(604, 324, 72, 72), near.Dest);
            Assert.Equal(new Vector2(36, 36), near.Origin);
            var flip = list.Items.First(i => i.Owner!.SceneObject.Name == "flipped");
            // A negative source width mirrors the picture and leaves its size alone.
            Assert.Equal(-4, flip.Source.Width);
            // World angles turn counter-clockwise with y up, but the screen has y down, so 90
            // degrees becomes -90.
            Assert.Equal(-90, flip.Rotation);
            // The same "layer5" object also appears in the first pass; here it is clipped to the
            // right half that the front camera covers.
            var inFront = list.Items[list.ItemsOf(1).Start];
            Assert.Equal(new Rect(640, 0, 640, 720), inFront.Clip);
        }
        finally { Screen.SetSize(null); }
    }

    [Fact]
    public void Headless_gallery_frame_holds_its_world_sprites_and_widgets()
    {
        Screen.SetSize(new Vector2(1280, 720));
        try
        {
            using var host = new GameHost();
            UiGallery.Register(host.Runtime.Scenes);
            host.Runtime.Scenes.LoadAdditive(UiGallery.SceneName);
            // LoadAdditive only queues the gallery, so frames have to run before its objects can
            // reach the draw list.
            host.StepFrames(2);
            // Names are gathered from draw items, so an object shows up here only if it produced
            // something to draw; merely existing in the scene is not enough.
            var names = host.DrawList.Items.Select(i => i.Owner!.SceneObject.Name).ToHashSet();
            Assert.Contains("WorldSprite", names);
            Assert.Contains("WorldSpriteFlipped", names);
            Assert.Contains("Button0", names);
            Assert.Contains("Radial0", names);
            Assert.DoesNotContain("MissingSprite", names);
        }
        finally { Screen.SetSize(null); }
    }
}
