// The passes that capture camera images for later cameras: the effect-alpha hand-over between
// "scene_camera" and "mask_camera" (as a table of camera orders), the quarter-size final copy, and
// the interface grab with its sizes and camera choice.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using Shell.Rendering;
using Rect = Engine.Core.Rect;

namespace Shell.Tests.Rendering;

/// <summary>
/// Runs small camera set-ups through recording pipelines and checks the recorded commands, so each
/// expectation concerns which copies, temporaries and global textures a camera's passes ask for,
/// not pixels. A test builds a feature, gives it to a RenderFixture, adds cameras with their order,
/// and usually calls Frame to get the log of one frame. Draws gives a camera something of its own
/// to render, which matters because the mask combine and the interface grab are left out when
/// nothing calls for them. Scene objects and shader registrations are process-wide state, so the
/// constructor and Dispose reset it around each test case.
/// </summary>
public sealed class HandOverTests : IDisposable
{
    public HandOverTests()
    {
        Shell.ProcessState.ResetAll();
        // The reset has to come first: materials here are built from shader names, so the shaders
        // are registered on the clean state before any test body runs.
        ShellShaders.RegisterAll();
    }

    public void Dispose() => Shell.ProcessState.ResetAll();

    /// <summary>
    /// The feature is only described here; a RenderFixture or an explicit Create call sets it up.
    /// Passing false leaves the material null, the case in which no camera gets the pass.
    /// </summary>
    private static WLEffectAlphaFeature EffectAlpha(bool material = true) => new()
    {
        Name = "EffectAlpha",
        settings = { m_EffectMaterial = material ? RenderFixture.Material(ShellShaders.EffectAlpha) : null },
    };

    // An image only this camera draws, at (x, y) of the screen.
    private static Engine.UI.Image Draws(Camera camera, float x = 100, float y = 50, float w = 40, float h = 30, Material? material = null)
    {
        // Every call makes a new canvas named after the camera, so two calls for one camera leave
        // two canvases with the same name. A test that removes them must find and destroy each.
        var canvas = new SceneObject("Canvas " + camera.SceneObject.Name).AddComponent<Canvas>();
        canvas.TargetCamera = camera;
        var image = UiBuild.Image(canvas.SceneObject, "Image", new Vector2(x, y), new Vector2(w, h), Color.White);
        if (material != null) image.SceneObject.AddComponent<RendererMaterial>().Material = material;
        return image;
    }

    // Each camera order, and per camera: the status it ran with (0: no pass) and whether the effect redrew it.
    // "scene" and "mask" are named so and ask for nothing; "capture" and "combine" ask for the effects by
    // data under other names; "bare" is named "scene_camera" but asks for no effects at all.
    [Theory]
    [InlineData("capture,combine", "1,2", "mask")]
    [InlineData("scene,combine", "1,2", "mask")]
    [InlineData("bare,mask", "0,0", "")]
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
        for (int i = 0; i < names.Length; i++)
        {
            // The loop index is the camera's place in the order. "capture", "combine" and "other"
            // all get the name "other", so any status they reach comes from their effects data and
            // not from their name.
            var camera = f.Camera(names[i] switch { "scene" or "bare" => "scene_camera", "mask" => "mask_camera", _ => "other" }, i);
            camera.Effects = names[i] switch
            {
                "capture" => new CameraEffects(WLEffectAlphaFeature.CaptureEffect),
                "combine" => new CameraEffects(WLEffectAlphaFeature.CombineEffect),
                "bare" => CameraEffects.None,
                _ => null,
            };
            // Even the mask cameras need an image, because a mask camera that draws nothing makes
            // no blits and its row would then read as no pass.
            Draws(camera);
        }
        var log = f.Frame();

        var seen = new List<int>();
        var effects = new List<string>();
        // Each camera's part starts with its clear (every camera here clears to its colour).
        var parts = new List<List<RecordedCommand>>();
        // Commands with an empty camera name belong to no camera and are dropped, as is anything
        // recorded before the first clear. A camera that cleared twice would make an extra part,
        // which the count check below catches before statuses are matched to names.
        foreach (var c in log.Where(c => c.Camera != ""))
        {
            if (c.Kind == CommandKind.ClearRenderTarget) parts.Add(new List<RecordedCommand>());
            if (parts.Count > 0) parts[^1].Add(c);
        }
        Assert.Equal(names.Length, parts.Count);
        foreach (var part in parts)
        {
            // The status is inferred from what was recorded: taking the "_WLColorSource" temporary
            // means combining (2), a blit into "_WLEffectSource" means capturing (1). The
            // temporary is looked for first, so a part showing both counts as 2.
            var status = part.Any(c => c.Kind == CommandKind.GetTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLColorSource") ? 2
                : part.Any(c => c.Kind == CommandKind.Blit && c.Command.Target.ToString() == "_WLEffectSource") ? 1 : 0;
            seen.Add(status);
            // Any blit with a material adds the word "mask", whatever the camera is called. That
            // is why "capture,combine" expects "mask" although neither camera has that name.
            if (part.Any(c => c.Kind == CommandKind.Blit && c.Command.Material != null)) effects.Add("mask");
        }
        // Order decides the result. In "mask,scene" the mask camera runs before any capture exists
        // and gets 0, while in "scene,scene,mask" both scene cameras capture and the one mask
        // camera combines once.
        Assert.Equal(statuses, string.Join(',', seen));
        Assert.Equal(redrawn, string.Join(',', effects));
    }

    [Fact]
    public void The_hand_over_belongs_to_its_pipeline_so_another_pipeline_never_combines_over_its_capture()
    {
        using var f = new RenderFixture(new Vector2(640, 360), EffectAlpha());
        var scene = f.Camera("scene_camera");
        Draws(scene);
        f.Frame();
        // With the scene camera gone, the second pipeline has no camera that could make a capture
        // of its own, so a combine there could only come from state leaked out of the first
        // pipeline.
        SceneObject.DestroyImmediate(scene.SceneObject);
        Draws(f.Camera("mask_camera"));
        var other = EffectAlpha();
        other.Create();
        var recorder = new CommandRecorder();
        using var second = new RenderPipeline(new RendererData([other]), () => recorder);
        f.Host.Step();
        // The second pipeline is rendered directly on the host's draw list, because Frame would
        // run the fixture's own pipeline and use up the capture that the last assertion relies on.
        second.Render(f.Host.DrawList, f.ScreenSize);
        Assert.DoesNotContain(recorder.Log, c => c.Kind == CommandKind.GetTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLColorSource");
        // The first pipeline's own mask camera still combines over its capture.
        Assert.Contains(f.Frame(), c => c.Kind == CommandKind.GetTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLColorSource");
    }

    [Fact]
    public void The_mask_camera_reads_the_scene_capture_while_it_is_still_bound_and_releases_it()
    {
        using var f = new RenderFixture(new Vector2(1080, 2400), EffectAlpha());
        f.Camera("scene_camera");
        Draws(f.Camera("mask_camera", 1));
        var log = f.Frame();
        var mask = log.Of("mask_camera").ToList();
        var color = mask.First(c => c.Kind == CommandKind.GetTemporary);
        // The colour copy is half the target in each direction: 1080 x 2400 gives 540 x 1200.
        Assert.Equal((540, 1200), (color.Command.Descriptor.Width, color.Command.Descriptor.Height));
        Assert.Equal(["camera -> _WLColorSource", "_WLColorSource -> camera #-1"], mask.Blits());
        // The scene capture published as "_EffectAlphaTex" is released only after the mask camera ran.
        Assert.DoesNotContain(log.Of("scene_camera"), c => c.Kind == CommandKind.ReleaseTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLEffectSource");
        Assert.Contains(mask, c => c.Kind == CommandKind.ReleaseTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLEffectSource");
        // Single also proves that the scene camera publishes just one global texture. The
        // shader-facing name differs from the temporary's own name, so the publish and the release
        // are checked under different names.
        var published = log.Of("scene_camera").Single(c => c.Kind == CommandKind.SetGlobalTexture);
        Assert.Equal(("_EffectAlphaTex", "_WLEffectSource"), (RecordedCommands.Name(published.Command.NameId), published.Command.Source.ToString()));
    }

    [Fact]
    public void The_mask_camera_copies_and_combines_only_around_what_it_drew()
    {
        using var f = new RenderFixture(new Vector2(640, 360), EffectAlpha());
        f.Camera("scene_camera");
        var mask = f.Camera("mask_camera", 1);
        Draws(mask, 100, 50, 40, 30);
        Draws(mask, 300, 200, 10, 10);
        // The copy of the camera image comes first and the combine second, so index 0 is in
        // half-size pixels and index 1 in screen pixels.
        var blits = f.Frame().Of("mask_camera").Where(c => c.Kind == CommandKind.Blit).ToList();
        // The canvas lays out 1280 x 720 on the 640 x 360 screen: the images cover (50, 25)-(155, 105).
        // The combine writes their union and two pixels more on each side; the copy half of that and a pixel.
        Assert.Equal(new Rect(23, 10, 57, 45), blits[0].Command.Rect);
        // Two pixels around the union give (48, 23)-(157, 107), which is 109 x 84. Halving the
        // union gives (25, 12.5)-(77.5, 52.5) before the margin; halving the widened area gives
        // (24, 11.5)-(78.5, 53.5), rounded outwards to (24, 11)-(79, 54), and one more pixel gives
        // (23, 10)-(80, 55), which is 57 x 45.
        Assert.Equal(new Rect(48, 23, 109, 84), blits[1].Command.Rect);

        // A mask camera that draws nothing changes nothing and is not shaded at all.
        SceneObject.DestroyImmediate(SceneObject.Find("Canvas mask_camera")!);
        // The repeat is needed because the two Draws calls made two canvases of this name.
        // Immediate destruction lets the second Find reach the one that is left.
        SceneObject.DestroyImmediate(SceneObject.Find("Canvas mask_camera")!);
        Assert.DoesNotContain(f.Frame().Of("mask_camera"), c => c.Kind == CommandKind.Blit);
    }

    [Fact]
    public void Without_an_effect_material_no_camera_gets_the_pass()
    {
        // Both camera names qualify for the hand-over, so the missing material is the only thing
        // that keeps the pass out. This feature is the pipeline's only one, hence no sample scope
        // at all may appear.
        using var f = new RenderFixture(new Vector2(640, 360), EffectAlpha(material: false));
        f.Camera("scene_camera");
        f.Camera("mask_camera", 1);
        Assert.DoesNotContain(f.Frame(), c => c.Kind == CommandKind.BeginSample);
    }

    [Theory]
    [InlineData(1080, 2400, 270, 600)]
    [InlineData(1280, 720, 320, 180)]
    [InlineData(3, 720, 0, 0)]
    public void Final_copy_is_a_quarter_of_the_scene_camera_and_stays_bound_for_later_cameras(int w, int h, int fw, int fh)
    {
        // Each side is divided by four and truncated. A width of 3 gives 0, and then the whole
        // copy is skipped even though the height of 720 would give 180.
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
        // This looks the temporary up after the whole frame, so it shows that the copy is still
        // bound once the later "ui" camera has run.
        Assert.NotNull(f.Pipeline.Device.Temporaries.Resolve(WLFinalPass._FinalSource));
    }

    // The gallery shows the final copy in its last tile: at the copy's proportions (the scene camera's tile), not
    // stretched over a box of another shape.
    [Fact]
    public void The_gallery_shows_the_final_copy_at_the_proportions_of_what_it_copied()
    {
        using var f = new RenderFixture(new Vector2(1280, 720));
        using var pipeline = ShellRenderer.CreateRecordingPipeline(out var recorder);
        RenderGallery.Build();
        f.Host.Step();
        pipeline.Render(f.Host.DrawList, f.ScreenSize);
        var copy = recorder.Log.Of(WLEffectAlphaFeature.SceneCameraName)
            .Single(c => c.Kind == CommandKind.GetTemporary && RecordedCommands.Name(c.Command.NameId) == "_WLFinalSource").Command.Descriptor;
        var preview = SceneObject.Find("Canvas final")!.Children.Single(c => c.Name == "Preview").GetComponent<RectNode>()!.Size;
        // The tolerance allows for whole-pixel truncation in the copy. For example, a 207 x 290
        // tile has a quarter copy of 51 x 72, a ratio of 0.708 against 0.714.
        Assert.Equal((float)copy.Width / copy.Height, preview.X / preview.Y, 0.03f);
    }

    /// <summary>
    /// A scaled side is cut down, so 1001 x 0.3 = 300.3 gives 300. Scales above 1 stop at the
    /// target's own size, even one whose product would not fit an int, and negative or NaN scales
    /// give 0 x 0, which means no grab.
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
        // The frosted material is what makes the grab happen: the camera's name alone is not
        // enough without a renderer that reads the result.
        Draws(f.Camera("UICamera", 1), material: Frosted());
        var log = f.Frame();
        Assert.Empty(log.Of("MainCamera").Blits());
        Assert.Equal(["camera -> _UIGrabPassVerticalBlurredRT", "_UIGrabPassVerticalBlurredRT -> _UIGrabPassHorizontalBlurredRT #0", "_UIGrabPassHorizontalBlurredRT -> _UIGrabPassCacheRT #1"], log.Of("UICamera").Blits());
        var cache = blur.m_GrabPassRenderPass!.m_UIGrabPassCacheRT!;
        // The scale is left at its default here, and the expected size corresponds to 0.3: 1080
        // becomes 324 and 1920 becomes 576.
        Assert.Equal((324, 576), (cache.Width, cache.Height));
        var published = log.Of("UICamera").Single(c => c.Kind == CommandKind.SetGlobalTexture);
        Assert.Equal("_UIGrabPassCacheRT", RecordedCommands.Name(published.Command.NameId));
        // The published source is the pass's own texture object, not a named temporary, which is
        // why its identity and release can be followed across frames.
        Assert.Same(cache, published.Command.Source.Texture);

        // The same size next frame keeps the textures; a new size replaces them and frees the old ones.
        f.Frame();
        Assert.Same(cache, blur.m_GrabPassRenderPass.m_UIGrabPassCacheRT);
        blur.settings.renderScale = 0.5f;
        f.Frame();
        // The local variable still refers to the replaced texture, so its release can be checked
        // after the pass has moved on to the 540-wide one.
        Assert.True(cache.IsReleased);
        Assert.Equal(540, blur.m_GrabPassRenderPass.m_UIGrabPassCacheRT!.Width);
        blur.Dispose();
        Assert.True(blur.m_GrabPassRenderPass.m_UIGrabPassCacheRT == null);
    }

    private static Material Frosted() => RenderFixture.Material(ShellShaders.FrostedPanel);

    [Fact]
    public void The_grab_is_made_only_in_frames_where_a_renderer_of_the_camera_reads_it()
    {
        var blur = new WLBlurFeature { Name = "UIBlur", settings = { uiCameraName = "UICamera", blurredMaterial = RenderFixture.Material(ShellShaders.UIBlur) } };
        using var f = new RenderFixture(new Vector2(640, 360), blur);
        var ui = f.Camera("UICamera");
        var plain = Draws(ui, material: RenderFixture.Material(ShellShaders.PopupUnlit));
        Assert.Empty(f.Frame().Blits());
        // CanGrab stays true in a frame without a grab: it tells that the feature is able to grab,
        // not that it did.
        Assert.True(blur.CanGrab);
        var frosted = Draws(ui, 200, 100, 50, 50, Frosted());
        // Three blits are one complete grab: the copy and the two blur steps.
        Assert.Equal(3, f.Frame().Blits().Count);
        frosted.SceneObject.SetActive(false);
        Assert.Empty(f.Frame().Blits());
        // The plain image is still there at the end, so the empty frames were frames with a
        // renderer present that does not read the grab.
        Assert.False(plain.SceneObject.IsDestroyed);
    }

    [Fact]
    public void With_the_default_empty_name_only_a_camera_named_empty_is_grabbed_and_tiny_grabs_are_skipped()
    {
        var blur = new WLBlurFeature { Name = "UIBlur", settings = { blurredMaterial = RenderFixture.Material(ShellShaders.UIBlur) } };
        using (var f = new RenderFixture(new Vector2(640, 360), blur))
        {
            Draws(f.Camera("UICamera"), material: Frosted());
            Assert.Empty(f.Frame().Blits());
            Draws(f.Camera("", 1), material: Frosted());
            // The camera name is compared exactly, so the empty default matches the camera named
            // "" and not "UICamera", although both now draw a frosted image.
            Assert.Equal(3, f.Frame().Of("").Count(c => c.Kind == CommandKind.Blit));
        }
        var tiny = new WLBlurFeature { Name = "UIBlur", settings = { uiCameraName = "UICamera", renderScale = 0.3f } };
        using (var f = new RenderFixture(new Vector2(3, 3), tiny))
        {
            Draws(f.Camera("UICamera"), 0, 0, 3, 3, Frosted());
            Assert.Empty(f.Frame().Blits());
            // A side of 3 at scale 0.3 is 0.9, which truncates to 0. The pass object exists, but
            // it never allocated a cache texture.
            Assert.Null(tiny.m_GrabPassRenderPass!.m_UIGrabPassCacheRT);
        }
    }
}
