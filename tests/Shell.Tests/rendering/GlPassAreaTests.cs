// What reaches the screen when passes keep to their part of the frame, on the real GL executor under
// Xvfb: a viewport camera's bloom changes nothing outside its viewport, the effect-alpha combine
// leaves every pixel outside what the mask camera drew as it was, a frame without a frosted popup is
// the same with or without the interface grab, an image effect that may not run shows the frame as
// drawn, and the frame starts black where no camera drew, whatever the frame before held; the debug
// overlay shows where the GPU time goes.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering.Gl;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using Shell.Rendering;
using TestSupport;
using Rect = Engine.Core.Rect;

namespace Shell.Tests.Rendering;

[Collection("RenderingGL")]
public sealed class GlPassAreaTests(GlFixture gl) : IDisposable
{
    public void Dispose() => Shell.ProcessState.ResetAll();

    // Builds a scene, renders `frames` frames of it through the pipeline made by `pipeline` (between
    // frames `between` runs with the frame's number) and reads the last frame target.
    private float[] Render(int w, int h, Func<RenderPipeline> pipeline, Action build, int frames = 2, Action<RenderPipeline, int>? between = null) => gl.Run(() =>
    {
        Shell.ProcessState.ResetAll();
        Screen.SetSize(new Vector2(w, h));
        using var host = new GameHost();
        ShellShaders.RegisterAll();
        using var p = pipeline();
        build();
        for (int i = 0; i < frames; i++)
        {
            between?.Invoke(p, i);
            host.Step();
            p.Render(host.DrawList, new Vector2(w, h));
        }
        return ((GlRenderDevice)p.Device).ReadRgbaFloat(p.FrameTarget!);
    });

    private static RenderPipeline Shipped() => ShellRenderer.CreateWindowPipeline();

    private static RenderPipeline With(params RenderFeature[] features)
    {
        foreach (var f in features) f.Create();
        return new RenderPipeline(new RendererData(features), () => new GlRenderDevice());
    }

    // The pixels (as x, y) where two frames of the same size differ.
    private static List<(int X, int Y)> Differences(float[] a, float[] b, int w)
    {
        var at = new List<(int, int)>();
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 1e-4f || Math.Abs(a[i + 1] - b[i + 1]) > 1e-4f || Math.Abs(a[i + 2] - b[i + 2]) > 1e-4f) at.Add((i / 4 % w, i / 4 / w));
        return at;
    }

    private static bool Inside((int X, int Y) p, Rect r) => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;

    [SkippableFact]
    public void Bloom_on_a_viewport_camera_changes_only_its_own_tile()
    {
        void BloomOff(RenderPipeline p, int frame) => p.Data.Feature<WLBloomFeature>()!.SetActive(false);
        var on = Render(1280, 720, Shipped, RenderGallery.Build);
        var off = Render(1280, 720, Shipped, RenderGallery.Build, between: BloomOff);
        var changed = Differences(on, off, 1280);
        // The bloom tile of the gallery (third demo, left of its pair).
        var tile = new Rect(856, 74, 207, 290);
        Assert.True(changed.Count > 200, $"bloom changed {changed.Count} pixels of its tile");
        Assert.All(changed, p => Assert.True(Inside(p, tile), $"bloom changed ({p.X}, {p.Y}) outside its tile"));
    }

    private static Sprite Disc(int n = 32)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = dx * dx + dy * dy <= 1 ? (byte)255 : (byte)0;
            }
        return Sprite.Whole(Texture.FromRgba("disc", n, n, px), n);
    }

    private static SpriteRenderer Put(Sprite sprite, Vector3 at, int layer, Color color, float scale = 1)
    {
        var r = new SceneObject("s") { Layer = layer }.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.Transform.LocalPosition = at;
        r.Transform.LocalScale = new Vector3(scale, scale, 1);
        return r;
    }

    [SkippableFact]
    public void The_effect_alpha_combine_changes_nothing_outside_what_the_mask_camera_drew()
    {
        const int w = 320, h = 180, maskLayer = 13;
        void Build()
        {
            var disc = Disc();
            var scene = new SceneObject(WLEffectAlphaFeature.SceneCameraName).AddComponent<Camera>();
            scene.CullingMask = ~(1 << maskLayer);
            scene.OrthographicSize = 1.8f;
            scene.Transform.LocalPosition = new Vector3(0, 0, -10);
            var mask = new SceneObject(WLEffectAlphaFeature.MaskCameraName).AddComponent<Camera>();
            mask.Depth = 1;
            mask.ClearFlags = CameraClearFlags.Depth;
            mask.CullingMask = 1 << maskLayer;
            mask.OrthographicSize = 1.8f;
            mask.Transform.LocalPosition = new Vector3(0, 0, -10);
            // A scene of coloured discs; a bright spot for the mask camera at the left.
            for (int i = 0; i < 6; i++) Put(disc, new Vector3(-2.4f + i, (i % 2) * 0.8f - 0.4f, 0), 0, new Color(0.2f + 0.1f * i, 0.5f, 0.8f - 0.1f * i), 0.8f);
            Put(disc, new Vector3(-1.5f, 0, 0), maskLayer, new Color(1, 0.95f, 0.8f, 0.9f));
            // A hard-edged white square.
            var white = Sprite.Whole(Texture.FromRgba("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()), 4);
            Put(white, new Vector3(1.5f, 0, 0), maskLayer, Color.White, 0.52f);
        }
        Func<RenderPipeline> effect = () => With(new WLEffectAlphaFeature { Name = "EffectAlpha", settings = { m_EffectMaterial = new Material(Shader.Find(ShellShaders.EffectAlpha)!) } });
        var combined = Render(w, h, effect, Build);
        var plain = Render(w, h, () => With(), Build);
        // 50 pixels a world unit: the spot is 50 pixels wide around (85, 90), the square 26 around (235, 90);
        // each with two pixels of sampling reach.
        var spot = new Rect(85 - 25 - 2, 90 - 25 - 2, 54, 54);
        var square = new Rect(222, 77, 26, 26);
        var reach = new Rect(square.X - 2, square.Y - 2, square.Width + 4, square.Height + 4);
        var changed = Differences(combined, plain, w);
        Assert.True(changed.Count > 500, $"the combine changed {changed.Count} pixels");
        Assert.All(changed, p => Assert.True(Inside(p, spot) || Inside(p, reach), $"the combine changed ({p.X}, {p.Y}) outside what the mask camera drew"));
    }

    [SkippableFact]
    public void Without_a_frosted_popup_the_frame_is_the_same_with_or_without_the_grab()
    {
        const int w = 320, h = 180;
        void Build()
        {
            var ui = new SceneObject("UICamera").AddComponent<Camera>();
            ui.ClearColor = new Color(0.3f, 0.2f, 0.1f);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.TargetCamera = ui;
            UiBuild.Image(canvas.SceneObject, "Panel", new Vector2(200, 100), new Vector2(500, 300), new Color(0.2f, 0.6f, 0.9f, 0.6f));
        }
        RenderFeature[] Features() =>
        [
            new WLBlurFeature { Name = "UIBlur", settings = { uiCameraName = "UICamera", blurredMaterial = new Material(Shader.Find(ShellShaders.UIBlur)!) } },
            new WLRenderFeature { Name = "Popups", settings = { Event = RenderPassEvent.AfterRenderingPostProcessing, filterSettings = { RenderQueueType = WLRenderQueueType.All, LayerMask = -1, lightModeTag = [ShellShaders.PopupTag] } } },
        ];
        string[] passes = [];
        var grabbing = Render(w, h, () => With(Features()), Build, between: (p, i) => passes = [.. p.LastFrame.SelectMany(c => c.Passes)]);
        var none = Render(w, h, () => With(), Build);
        Assert.DoesNotContain(WLBlurRenderPass.m_ProfileTag, passes);
        Assert.Empty(Differences(grabbing, none, w));
    }

    [SkippableFact]
    public void A_frosted_panel_looks_the_same_whether_the_grab_covers_only_it_or_the_whole_camera()
    {
        const int w = 320, h = 180;
        var panel = new Rect(200, 120, 500, 300);
        Action Build(bool corners) => () =>
        {
            var ui = new SceneObject("UICamera").AddComponent<Camera>();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.TargetCamera = ui;
            // Detail to blur: stripes of four colours over the whole camera.
            var px = new byte[64 * 64 * 4];
            for (int i = 0; i < 64 * 64; i++)
            {
                int band = (i % 64) / 4 % 4;
                px[i * 4] = (byte)(band == 0 ? 230 : 40); px[i * 4 + 1] = (byte)(band == 1 ? 220 : 60); px[i * 4 + 2] = (byte)(band >= 2 ? 200 : 30); px[i * 4 + 3] = 255;
            }
            UiBuild.Image(canvas.SceneObject, "Stripes", Vector2.Zero, new Vector2(1280, 720), Color.White, Sprite.Whole(Texture.FromRgba("stripes", 64, 64, px), 64));
            var frosted = new Material(Shader.Find(ShellShaders.FrostedPanel)!);
            void Frost(string name, Rect r) => UiBuild.Image(canvas.SceneObject, name, r.Min, r.Size, new Color(0.9f, 0.9f, 1f, 0.4f)).SceneObject.AddComponent<RendererMaterial>().Material = frosted;
            Frost("Panel", panel);
            // Two tiny frosted panels in opposite corners stretch the grab over the whole camera.
            if (corners)
            {
                Frost("TopLeft", new Rect(0, 0, 8, 8));
                Frost("BottomRight", new Rect(1272, 712, 8, 8));
            }
        };
        RenderPipeline Pipeline() => With(
            new WLBlurFeature { Name = "UIBlur", settings = { uiCameraName = "UICamera", blurredMaterial = new Material(Shader.Find(ShellShaders.UIBlur)!) } },
            new WLRenderFeature { Name = "Popups", settings = { Event = RenderPassEvent.AfterRenderingPostProcessing, filterSettings = { RenderQueueType = WLRenderQueueType.All, LayerMask = -1, lightModeTag = [ShellShaders.PopupTag] } } });
        var alone = Render(w, h, Pipeline, Build(corners: false));
        var whole = Render(w, h, Pipeline, Build(corners: true));
        // The panel in frame pixels (the canvas lays out 1280 x 720 on 320 x 180).
        for (int y = 30; y < 105; y++)
            for (int x = 50; x < 175; x++)
            {
                int i = (y * w + x) * 4;
                for (int c = 0; c < 3; c++) Assert.True(Math.Abs(alone[i + c] - whole[i + c]) < 1e-4f, $"({x}, {y}) channel {c}: {alone[i + c]} vs {whole[i + c]}");
            }
        // And it is frosted: the stripes behind it are blurred, not sharp.
        Assert.True(MathF.Abs(alone[(60 * w + 100) * 4] - alone[(60 * w + 101) * 4]) < 0.2f);
    }

    [SkippableFact]
    public void The_debug_overlay_shows_where_the_gpu_time_goes_while_it_is_open_and_stops_timing_when_closed()
    {
        var (report, timedWhileOpen, timedAfter) = gl.Run(() =>
        {
            Shell.ProcessState.ResetAll();
            Screen.SetSize(new Vector2(320, 180));
            using var host = new GameHost();
            using var pipeline = ShellRenderer.CreateWindowPipeline();
            RenderGallery.Build();
            var overlay = RenderDebugOverlay.Create(visible: true);
            for (int i = 0; i < 70; i++)
            {
                host.Step();
                pipeline.Render(host.DrawList, new Vector2(320, 180));
            }
            bool timing = pipeline.Device.Timings != null;
            overlay.SetVisible(false);
            // The overlay asks through the render settings; the pipeline stops timing from its next frame.
            host.Step();
            pipeline.Render(host.DrawList, new Vector2(320, 180));
            return (overlay.ReportText, timing, pipeline.Device.Timings != null);
        });
        Assert.Contains("GPU time, last 60 frames", report);
        Assert.Contains("top_scene_camera / WLBloomPass", report);
        Assert.True(timedWhileOpen);
        Assert.False(timedAfter);
    }

    /// <summary>Fills the camera target with a colour before the camera draws.</summary>
    private sealed class Fill(Func<Color> color) : RenderFeature
    {
        private readonly FillPass pass = new(color);
        public override void Create() { }
        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(pass);

        private sealed class FillPass : RenderPass
        {
            private readonly Func<Color> color;
            public FillPass(Func<Color> color)
            {
                this.color = color;
                RenderPassEvent = RenderPassEvent.BeforeRenderingOpaques;
            }

            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                var cmd = new Engine.Rendering.Commands.CommandBuffer("fill");
                cmd.ClearRenderTarget(false, true, color());
                context.ExecuteCommandBuffer(cmd);
            }
        }
    }

    [SkippableFact]
    public void An_image_effect_that_may_not_run_shows_the_frame_as_drawn()
    {
        const int w = 16, h = 8;
        ColorCorrectionCurves curves = null!;
        var paint = new Color(0.2f, 0.6f, 0.4f);
        var frame = Render(w, h, () => With(new Fill(() => paint)), () =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            curves = cam.SceneObject.AddComponent<ColorCorrectionCurves>();
            curves.mode = ColorCorrectionMode.Simple;
            curves.selectiveCc = false;
            curves.redChannel = curves.greenChannel = curves.blueChannel = Curve.Linear(0, 1, 1, 0);
            curves.SetShader(Shader.Find(ShellShaders.Curves), Shader.Find(ShellShaders.CurvesSimple), Shader.Find(ShellShaders.CurvesSelective));
        }, frames: 3, between: (p, i) =>
        {
            // Two frames inverted by the effect, then one it may not run in, painted another colour.
            if (i < 2) return;
            curves.IsCanRun = false;
            paint = new Color(0.9f, 0.1f, 0.3f);
        });
        for (int i = 0; i < frame.Length; i += 4)
            Assert.Equal((0.9f, 0.1f, 0.3f), (MathF.Round(frame[i], 2), MathF.Round(frame[i + 1], 2), MathF.Round(frame[i + 2], 2)));
    }

    [SkippableFact]
    public void The_frame_is_black_where_no_camera_draws_whatever_the_last_frame_held()
    {
        const int w = 64, h = 32;
        Camera full = null!;
        var frame = Render(w, h, () => With(), () =>
        {
            full = new SceneObject("full").AddComponent<Camera>();
            full.ClearColor = new Color(1, 0, 0);
            var left = new SceneObject("left").AddComponent<Camera>();
            left.Viewport = new Rect(0, 0, 0.25f, 1);
            left.ClearColor = new Color(0, 1, 0);
            left.Depth = 1;
        }, between: (p, i) => { if (i == 1) full.Enabled = false; });
        // Frame one was red all over; frame two has only the left quarter, green.
        Assert.Equal((0f, 1f, 0f), (frame[0], frame[1], frame[2]));
        int right = (10 * w + 40) * 4;
        Assert.Equal((0f, 0f, 0f), (frame[right], frame[right + 1], frame[right + 2]));
    }
}
