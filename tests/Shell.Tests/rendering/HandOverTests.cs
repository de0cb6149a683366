// The passes that capture camera images for later cameras: the effect-alpha hand-over between
// "scene_camera" and "mask_camera" (as a table of camera orders), the quarter-size final copy, and
// the interface grab with its sizes and camera choice.
using System.Numerics;
using Engine.Rendering.Commands;
using Engine.Rendering.Pipeline;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

/// <summary>
/// Renders whole frames through a RenderFixture holding one feature and checks the commands
/// recorded for each camera; only the grab-size table calls its function directly. The passes pass
/// images on by name, so the tests look at which temporaries a camera requests, which blits it
/// makes and when a texture is released. Process-wide state is reset before and after each test,
/// and the shaders are registered again in between because the materials are built from shaders
/// looked up by name.
/// </summary>
public sealed class HandOverTests : IDisposable
{
    public HandOverTests()
    {
        Shell.ProcessState.ResetAll();
        ShellShaders.RegisterAll();
    }

    public void Dispose() => Shell.ProcessState.ResetAll();

    /// <summary>
    /// Without the material the feature has nothing to draw with, the case in which no camera gets
    /// the pass. With it, the shaders must already be registered, since RenderFixture.Material
    /// throws on an unknown name.
    /// </summary>
    private static WLEffectAlphaFeature EffectAlpha(bool material = true) => new()
    {
        Name = "EffectAlpha",
        settings = { m_EffectMaterial = material ? RenderFixture.Material(ShellShaders.EffectAlpha) : null },
    };

    // Each camera order, and per camera: the status it ran with (0: no pass) and whether the effect redrew it.
    [Theory]
    [InlineData("scene,mask", "1,2", "mask")]
    [InlineData("mask", "0", "")]
    [InlineData("mask,scene", "0,1", "")]
    [InlineData("scene,mask,scene,mask", "1,2,1,2", "mask,mask")]
    [InlineData("scene,other,mask", "1,0,2", "mask")]
    [InlineData("scene,scene,mask", "1,1,2", "mask")]
    public void Effect_alpha_hands_over_from_the_scene_camera_to_the_mask_camera_after_it(string order, string statuses, string redrawn)
    {
        var feature = EffectAlpha();
        using var f = new RenderFixture(new Vector2(640, 360), feature);
        var names = order.Split(',');
        // The index becomes the camera's depth, which keeps the cameras in the order listed. A
        // repeated name makes a second camera with the same name.
        for (int i = 0; i < names.Length; i++) f.Camera(names[i] switch { "scene" => "scene_camera", "mask" => "mask_camera", _ => "other" }, i);
        var log = f.Frame();

        var seen = new List<int>();
        var effects = new List<string>();
        // Each camera's part starts with its clear (every camera here clears to its colour).
        var parts = new List<List<RecordedCommand>>();
        // The log is cut at the clears and not by camera name, because "scene,mask,scene,mask" has
        // two cameras of each name that a filter by name would merge. Commands recorded before the
        // first clear are dropped.
        foreach (var c in log.Where(c => c.Camera != ""))
        {
            if (c.Kind == CommandKind.ClearRenderTarget) parts.Add(new List<RecordedCommand>());
            if (parts.Count > 0) parts[^1].Add(c);
        }
        // One clear per camera is what lines the parts up with the names; an extra or missing
        // clear would shift the statuses.
        Assert.Equal(names.Length, parts.Count);
        foreach (var part in parts)
        {
            // The status is read from what the pass leaves in the log: a "_WLColorSource"
            // temporary means 2, a copy into "_WLEffectSource" means 1. For "scene,other,mask"
            // this gives 1,0,2, so the capture outlives a camera that has no pass; for
            // "mask,scene" it gives 0,1, because nothing was captured before the mask camera.
            var status = part.Any(c => c.Kind == CommandKind.GetTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLColorSource") ? 2
                : part.Any(c => c.Kind == CommandKind.Blit && c.Command.Target.ToString() == "_WLEffectSource") ? 1 : 0;
            seen.Add(status);
            // Plain copies carry no material, so a blit with one is the effect redrawing the
            // camera.
            if (part.Any(c => c.Kind == CommandKind.Blit && c.Command.Material != null)) effects.Add("mask");
        }
        Assert.Equal(statuses, string.Join(',', seen));
        Assert.Equal(redrawn, string.Join(',', effects));
    }

    [Fact]
    public void The_mask_camera_reads_the_scene_capture_while_it_is_still_bound_and_releases_it()
    {
        using var f = new RenderFixture(new Vector2(1080, 2400), EffectAlpha());
        f.Camera("scene_camera");
        f.Camera("mask_camera", 1);
        var log = f.Frame();
        var mask = log.Of("mask_camera").ToList();
        var color = mask.First(c => c.Kind == CommandKind.GetTemporary);
        // Half of the 1080x2400 screen in each direction.
        Assert.Equal((540, 1200), (color.Command.Descriptor.Width, color.Command.Descriptor.Height));
        // Blits prints "#" and the pass only for a blit with a material, so the first line is a
        // plain copy and the second is the effect's redraw.
        Assert.Equal(["camera -> _WLColorSource", "_WLColorSource -> camera #-1"], mask.Blits());
        // The scene capture published as "_EffectAlphaTex" is released only after the mask camera ran.
        Assert.DoesNotContain(log.Of("scene_camera"), c => c.Kind == CommandKind.ReleaseTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLEffectSource");
        Assert.Contains(mask, c => c.Kind == CommandKind.ReleaseTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLEffectSource");
        // Single also demands that the scene camera publishes exactly one global texture.
        var published = log.Of("scene_camera").Single(c => c.Kind == CommandKind.SetGlobalTexture);
        Assert.Equal(("_EffectAlphaTex", "_WLEffectSource"), (RecordedCommands.Name(published.Command.NameId), published.Command.Source.ToString()));
    }

    [Fact]
    public void Without_an_effect_material_no_camera_gets_the_pass()
    {
        using var f = new RenderFixture(new Vector2(640, 360), EffectAlpha(material: false));
        f.Camera("scene_camera");
        f.Camera("mask_camera", 1);
        // The whole log is searched, so no pass may open a profiling scope on either camera.
        Assert.DoesNotContain(f.Frame(), c => c.Kind == CommandKind.BeginSample);
    }

    /// <summary>
    /// The quarter is truncated: 1080x2400 gives 270x600, while a width of 3 gives 0 and the copy
    /// is skipped altogether. In that row the expected height is also written as 0, but the test
    /// returns before reading it.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 270, 600)]
    [InlineData(1280, 720, 320, 180)]
    [InlineData(3, 720, 0, 0)]
    public void Final_copy_is_a_quarter_of_the_scene_camera_and_stays_bound_for_later_cameras(int w, int h, int fw, int fh)
    {
        var final = new WLFinalFeature { Name = "Final" };
        using var f = new RenderFixture(new Vector2(w, h), final);
        f.Camera("scene_camera");
        f.Camera("ui", 1);
        var log = f.Frame();
        var temp = log.Of("scene_camera").Where(c => c.Kind == CommandKind.GetTemporary).ToList();
        if (fw == 0)
        {
            Assert.Empty(temp);
            Assert.DoesNotContain(log, c => c.Kind == CommandKind.Blit);
            return;
        }
        Assert.Equal((fw, fh), (temp.Single().Command.Descriptor.Width, temp.Single().Command.Descriptor.Height));
        Assert.Equal(["camera -> _WLFinalSource"], log.Of("scene_camera").Blits());
        Assert.Empty(log.Of("ui").Blits());
        // Resolved after the frame has ended, so the copy was not released with the camera that
        // made it.
        Assert.NotNull(f.Pipeline.Device.Temporaries.Resolve(WLFinalPass._FinalSource));
    }

    /// <summary>
    /// 1001 * 0.3 = 300.3 becomes 300. Scales of 100 and 1e9 give the full 1280x720, so the grab
    /// does not grow past its target, and a negative or NaN scale gives 0x0 instead of a negative
    /// or undefined size.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.3f, 324, 576)]
    [InlineData(1001, 1001, 0.3f, 300, 300)]
    [InlineData(1280, 720, 100f, 1280, 720)]
    [InlineData(1280, 720, 1e9f, 1280, 720)]
    [InlineData(1280, 720, -1f, 0, 0)]
    [InlineData(1280, 720, float.NaN, 0, 0)]
    public void Grab_size_truncates_the_scaled_target(int w, int h, float scale, int gw, int gh) =>
        Assert.Equal((gw, gh), WLBlurRenderPass.GrabSize(w, h, scale));

    [Fact]
    public void The_grab_runs_on_the_named_camera_only_and_publishes_a_twice_blurred_copy()
    {
        var blur = new WLBlurFeature { Name = "UIBlur", settings = { uiCameraName = "UICamera", blurredMaterial = RenderFixture.Material(ShellShaders.UIBlur) } };
        using var f = new RenderFixture(new Vector2(1080, 1920), blur);
        f.Camera("MainCamera");
        f.Camera("UICamera", 1);
        var log = f.Frame();
        Assert.Empty(log.Of("MainCamera").Blits());
        // One plain copy shrinks the camera image, then the blur material's pass 0 and pass 1 each
        // redraw it into the next texture, the last being the cache that is published.
        Assert.Equal(["camera -> _UIGrabPassVerticalBlurredRT", "_UIGrabPassVerticalBlurredRT -> _UIGrabPassHorizontalBlurredRT #0", "_UIGrabPassHorizontalBlurredRT -> _UIGrabPassCacheRT #1"], log.Of("UICamera").Blits());
        var cache = blur.m_GrabPassRenderPass!.m_UIGrabPassCacheRT!;
        // The test sets no renderScale, so this is the default at work: 1080 * 0.3 = 324 and 1920
        // * 0.3 = 576.
        Assert.Equal((324, 576), (cache.Width, cache.Height));
        var published = log.Of("UICamera").Single(c => c.Kind == CommandKind.SetGlobalTexture);
        Assert.Equal("_UIGrabPassCacheRT", RecordedCommands.Name(published.Command.NameId));
        Assert.Same(cache, published.Command.Source.Texture);

        // The same size next frame keeps the textures; a new size replaces them and frees the old ones.
        f.Frame();
        Assert.Same(cache, blur.m_GrabPassRenderPass.m_UIGrabPassCacheRT);
        // 1080 * 0.5 = 540 differs from 324, which forces new textures. The old one is still held
        // in cache, so its release can be checked.
        blur.settings.renderScale = 0.5f;
        f.Frame();
        Assert.True(cache.IsReleased);
        Assert.Equal(540, blur.m_GrabPassRenderPass.m_UIGrabPassCacheRT!.Width);
        blur.Dispose();
        Assert.True(blur.m_GrabPassRenderPass.m_UIGrabPassCacheRT == null);
    }

    [Fact]
    public void With_the_default_empty_name_only_a_camera_named_empty_is_grabbed_and_tiny_grabs_are_skipped()
    {
        var blur = new WLBlurFeature { Name = "UIBlur", settings = { blurredMaterial = RenderFixture.Material(ShellShaders.UIBlur) } };
        // The fixture is closed before the next one opens, because each sets the process-wide
        // screen size and starts its own host.
        using (var f = new RenderFixture(new Vector2(640, 360), blur))
        {
            f.Camera("UICamera");
            Assert.Empty(f.Frame().Blits());
            // The default name is compared like any other, so a camera whose name is empty matches
            // it and gets the three blits.
            f.Camera("", 1);
            Assert.Equal(3, f.Frame().Of("").Count(c => c.Kind == CommandKind.Blit));
        }
        var tiny = new WLBlurFeature { Name = "UIBlur", settings = { uiCameraName = "UICamera", renderScale = 0.3f } };
        // 3 * 0.3 = 0.9 truncates to 0 in both directions.
        using (var f = new RenderFixture(new Vector2(3, 3), tiny))
        {
            f.Camera("UICamera");
            Assert.Empty(f.Frame().Blits());
            Assert.Null(tiny.m_GrabPassRenderPass!.m_UIGrabPassCacheRT);
        }
    }
}
