// What only pixels show, on the real GL executor under Xvfb: copies are exact, bloom spreads a
// bright square and leaves a dim image alone, the stencil pair of the outline masks the sprite's
// inside, the interface blur flattens a checkerboard, and inverted curves give 255 - v.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering.Commands;
using Engine.Rendering.Gl;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;
using Shell.Rendering;
using TestSupport;
using Rect = Engine.Core.Rect;

namespace Shell.Tests.Rendering;

/// <summary>
/// Renders small scenes on a GL device and checks the values read back. Tests of features go
/// through Render, which builds a host, a pipeline and a scene for one frame; tests of the executor
/// itself record a CommandBuffer and run it on a bare GlRenderDevice. GlSteadyStateTests uses the
/// window pipeline with the gallery scene instead. GL work runs inside gl.Run, which hands plain
/// values back for the assertions. Both classes belong to one xUnit collection, so their tests do
/// not run in parallel over the process-wide state they reset.
/// </summary>
[Collection("RenderingGL")]
public sealed class GlPixelTests(GlFixture gl) : IDisposable
{
    public void Dispose() => Shell.ProcessState.ResetAll();

    /// <summary>Clears rectangles of the camera target to colours before the camera draws (HDR values kept).</summary>
    private sealed class Paint(params (Rect Area, Color Color)[] areas) : RenderFeature
    {
        /// <summary>
        /// One pass object serves every frame; it keeps only the areas, so nothing carries over
        /// between frames.
        /// </summary>
        private readonly PaintPass pass = new(areas);
        public override void Create() { }
        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(pass);

        private sealed class PaintPass : RenderPass
        {
            private readonly (Rect, Color)[] areas;
            public PaintPass((Rect, Color)[] areas)
            {
                this.areas = areas;
                // This point comes after the camera's own clear, which would otherwise wipe the
                // colours, and before bloom at AfterRenderingTransparents, which has to see them.
                RenderPassEvent = RenderPassEvent.BeforeRenderingOpaques;
            }

            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                var cmd = new CommandBuffer("paint");
                // Only colour is cleared, depth stays. Areas are cleared in array order, so where
                // two overlap the later one wins.
                foreach (var (area, color) in areas) cmd.ClearRenderTarget(false, true, color, area);
                context.ExecuteCommandBuffer(cmd);
            }
        }
    }

    // Renders one frame of whatever the body builds, with these features, and reads the frame target.
    private float[] Render(int w, int h, Action build, bool eightBit, params RenderFeature[] features) => gl.Run(() =>
    {
        // Callers build their features while the arguments are evaluated, before this reset runs.
        // Any shader they look up must therefore already be registered by the caller; the
        // registration below is too late for them.
        Shell.ProcessState.ResetAll();
        Screen.SetSize(new Vector2(w, h));
        using var host = new GameHost();
        ShellShaders.RegisterAll();
        GlRenderDevice? device = null;
        using var pipeline = new RenderPipeline(new RendererData(features), () =>
        {
            device = new GlRenderDevice();
            // The copy keeps what the capabilities hold once the device exists and turns off just
            // these two, which forces an 8-bit camera target.
            if (eightBit) GraphicsCapabilities.Current = GraphicsCapabilities.Current with { BlendableB10G11R11 = false, HalfFloatTargets = false };
            return device;
        });
        // Reading the property makes the pipeline call the factory now, so the capabilities are
        // settled before the features are created, and `device` is set for the read at the end.
        _ = pipeline.Device;
        foreach (var f in features) f.Create();
        build();
        // The host steps once before rendering, so the objects that build() made are in the draw
        // list.
        host.Step();
        pipeline.Render(host.DrawList, new Vector2(w, h));
        // The pixels are read before the using declarations dispose the pipeline and the host, so
        // the returned array outlives both.
        return device!.ReadRgbaFloat(pipeline.FrameTarget!);
    });

    private static Camera BlackCamera(string name)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.ClearColor = Color.Black;
        return c;
    }

    /// <summary>
    /// Four floats per pixel, row by row: at width 128, (64, 80) starts at (80 * 128 + 64) * 4 =
    /// 41216. An x at or past the width is not caught and reads from a following row.
    /// </summary>
    private static float At(float[] px, int w, int x, int y, int channel = 0) => px[(y * w + x) * 4 + channel];

    [SkippableFact]
    public void A_plain_copy_is_exact()
    {
        var (source, copied, again) = gl.Run(() =>
        {
            Shell.ProcessState.ResetAll();
            using var device = new GlRenderDevice();
            // The fixed seed gives the same noise on each run. With sides of 61 and 37, a swap of
            // width and height or a flip would show up as a mismatch.
            var random = new Random(7);
            // Point sampling here and on both targets keeps each texel apart from its neighbours;
            // filtering could mix them and the byte comparison would fail.
            var pixels = new PixelTexture("noise", 61, 37) { Bilinear = false };
            for (int y = 0; y < 37; y++)
                for (int x = 0; x < 61; x++)
                    pixels.SetPixel(x, y, Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            var a = new RenderTexture("a", new RenderTextureDescriptor(61, 37, GraphicsFormat.R8G8B8A8_UNorm), FilterMode.Point);
            var b = new RenderTexture("b", new RenderTextureDescriptor(61, 37, GraphicsFormat.R8G8B8A8_UNorm), FilterMode.Point);
            var cmd = new CommandBuffer();
            cmd.Blit(pixels, a);
            // The first blit copies an uploaded texture, this one a render target, so both kinds
            // of source are covered.
            cmd.Blit(a, b);
            device.Execute(cmd);
            var expected = pixels.Pixels.ToArray();
            // Expected alpha is forced to 255, so both copies have to come back opaque.
            for (int i = 3; i < expected.Length; i += 4) expected[i] = 255;
            return (expected, device.ReadRgba8(a), device.ReadRgba8(b));
        });
        Assert.Equal(source, copied);
        Assert.Equal(copied, again);
    }

    /// <summary>
    /// Skipping 2 suits the 128-pixel frame: the halved side of 64 gives 6 - 1 - 2 = 3 levels. The
    /// 5 used in BloomTests would leave a single level and a much narrower glow.
    /// </summary>
    private static WLBloomFeature Bloom() => new()
    {
        Name = "Bloom",
        settings = { m_BloomMaterial = new Material(Shader.Find(ShellShaders.Bloom)!), skipIterations = 2, m_renderPassEvent = RenderPassEvent.AfterRenderingTransparents },
    };

    [SkippableFact]
    public void Bloom_spreads_a_bright_square_and_leaves_an_image_below_the_threshold_alone()
    {
        const int size = 128;
        // Covers pixels 56 to 71 on both axes. The sample rows 76 and 100 below are therefore 5
        // and 29 pixels past its edge, in the same column.
        var square = new Rect(56, 56, 16, 16);
        float[] Frame(Color color, bool bloom)
        {
            var paint = new Paint((square, color));
            return bloom
                ? Render(size, size, () => BlackCamera("top_scene_camera"), false, paint, Bloom())
                : Render(size, size, () => BlackCamera("top_scene_camera"), false, paint);
        }
        // Bloom() looks its shader up before Render gets to register any, so the first call to
        // Frame needs this.
        ShellShaders.RegisterAll();
        var bright = Frame(new Color(4, 4, 4), bloom: true);
        var plain = Frame(new Color(4, 4, 4), bloom: false);
        // Beside the square the plain frame is black; with bloom the glow reaches it, fading with distance.
        Assert.Equal(0, At(plain, size, 64, 80));
        float near = At(bright, size, 64, 76), far = At(bright, size, 64, 100);
        Assert.True(near > 0.05f, $"glow next to the square: {near}");
        Assert.True(far < near, $"glow fades: {far} vs {near}");
        // Holds because the glow is added to the colour, and because the target is not 8-bit and
        // can store 4.
        Assert.True(At(bright, size, 64, 64) >= 4f, "the square itself stays at least as bright");

        // Below the threshold's knee the prefilter passes nothing: the image is unchanged.
        var dim = Frame(new Color(0.6f, 0.5f, 0.4f), bloom: true);
        var dimPlain = Frame(new Color(0.6f, 0.5f, 0.4f), bloom: false);
        // Compares all four channels of each pixel to four decimals, so a change of alpha fails as
        // well.
        for (int i = 0; i < dim.Length; i++) Assert.Equal(dimPlain[i], dim[i], 4);
    }

    private static SpriteRenderer Ring(int layer)
    {
        // A 32 x 32 sprite whose middle 16 x 16 is opaque red, drawn at 3 screen pixels per texel.
        var rgba = new byte[32 * 32 * 4];
        // Texels 8 to 23 on both axes are opaque; the rest keep alpha 0. That empty border leaves
        // room inside the sprite's own quad for the outline.
        for (int y = 8; y < 24; y++)
            for (int x = 8; x < 24; x++) { int i = (y * 32 + x) * 4; rgba[i] = 255; rgba[i + 3] = 255; }
        var r = new SceneObject("item") { Layer = layer }.AddComponent<SpriteRenderer>();
        // 32 texels per unit make the sprite one unit wide, and the scale below makes it three.
        r.Sprite = Sprite.Whole(Texture.FromRgba("ring", 32, 32, rgba), 32);
        r.Transform.LocalScale = new Vector3(3, 3, 1);
        return r;
    }

    [SkippableFact]
    public void The_stencil_pair_draws_the_outline_around_the_sprite_and_never_over_it()
    {
        const int size = 192;
        WLRenderFeature mask = null!;
        WLOutlineFeature outline = null!;
        var frame = Render(size, size, () =>
        {
            var cam = BlackCamera("cam");
            // Half the view height in units: 192 / 2 / 32 = 3, so one unit covers 32 pixels and
            // the three-unit sprite 96.
            cam.OrthographicSize = size / 2f / 32f;
            Ring(8);
        }, true, Features());
        RenderFeature[] Features()
        {
            // This runs as an argument of Render, ahead of its own registration, so the shaders
            // must be registered here for the two materials.
            ShellShaders.RegisterAll();
            // Draws the layer 8 sprite as a silhouette and writes 1 into the stencil, marking the
            // area that the outline must leave alone.
            mask = new WLRenderFeature
            {
                Name = "OutlineMask",
                settings =
                {
                    Event = RenderPassEvent.AfterRenderingTransparents,
                    filterSettings = { RenderQueueType = WLRenderQueueType.Transparent, LayerMask = 1 << 8 },
                    overrideMaterial = new Material(Shader.Find(ShellShaders.Silhouette)!),
                    stencilSettings = { overrideStencilState = true, stencilReference = 1, passOperation = StencilOp.Replace },
                },
            };
            // Draws the same sprite widened by 4 pixels, but only where the stencil is not 1,
            // which leaves just the rim.
            outline = new WLOutlineFeature
            {
                Name = "Outline",
                settings =
                {
                    Event = RenderPassEvent.AfterRenderingTransparents,
                    filterSettings = { RenderQueueType = WLRenderQueueType.Transparent, LayerMask = 1 << 8 },
                    overrideMaterial = new Material(Shader.Find(ShellShaders.Outline)!),
                    stencilSettings = { overrideStencilState = true, stencilReference = 1, stencilCompareFunction = CompareFunction.NotEqual },
                    outLineWidth = 4,
                    outLineColor = new Color(0, 1, 0, 1),
                },
            };
            // Both features use the same event, so their order in this array decides which runs
            // first. With the outline first, no stencil would be marked yet and green would cover
            // the sprite.
            return [mask, outline];
        }
        // Screen centre is the sprite's centre; its opaque part spans 48 pixels (3 per texel).
        int c = size / 2;
        // The opaque part runs from 96 - 24 = 72 to 119. The samples at x = 73, 69 and 51 fall
        // just inside the edge, 3 pixels outside it and 21 outside; the last is still within the
        // sprite's quad, so its transparent part must show the background.
        Assert.Equal((1f, 0f), (At(frame, size, c, c, 0), At(frame, size, c, c, 1)));           // inside: the sprite, no outline
        Assert.Equal((1f, 0f), (At(frame, size, c - 23, c, 0), At(frame, size, c - 23, c, 1))); // inner edge: still the sprite
        Assert.Equal((0f, 1f), (At(frame, size, c - 27, c, 0), At(frame, size, c - 27, c, 1))); // just outside: the outline
        Assert.Equal((0f, 0f), (At(frame, size, c - 45, c, 0), At(frame, size, c - 45, c, 1))); // beyond the width: background
    }

    [SkippableFact]
    public void The_interface_blur_lowers_a_checkerboards_variance()
    {
        var (before, after) = gl.Run(() =>
        {
            Shell.ProcessState.ResetAll();
            ShellShaders.RegisterAll();
            using var device = new GlRenderDevice();
            var board = new PixelTexture("board", 64, 64) { Bilinear = false };
            // Cells are 2x2 pixels, half of them white and half black, which gives a variance of
            // 127.5 squared, about 16256.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++) board.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? Color.White : Color.Black);
            var desc = new RenderTextureDescriptor(64, 64, GraphicsFormat.R8G8B8A8_UNorm);
            var a = new RenderTexture("a", desc);
            var b = new RenderTexture("b", desc);
            var c = new RenderTexture("c", desc);
            var blur = new Material(Shader.Find(ShellShaders.UIBlur)!);
            blur.SetFloat("_BlurSize", 1);
            var cmd = new CommandBuffer();
            cmd.Blit(board, a);
            // Each pass needs a source other than its target, so b carries the result of pass 0
            // into pass 1. Texture a is left as it was and serves as the sharp reference.
            cmd.Blit(a, b, blur, 0);
            cmd.Blit(b, c, blur, 1);
            device.Execute(cmd);
            return (Variance(device.ReadRgba8(a)), Variance(device.ReadRgba8(c)));
        });
        Assert.True(before > 10000, $"checkerboard variance {before}");
        Assert.True(after < before * 0.2, $"blurred variance {after} vs {before}");
    }

    // The executor skips clears of buffers still as cleared; after a draw that wrote them, the
    // same clear must run again.
    [SkippableFact]
    public void A_clear_after_a_stencil_or_colour_write_still_clears()
    {
        var (stencilled, recleared, twice) = gl.Run(() =>
        {
            Shell.ProcessState.ResetAll();
            using var device = new GlRenderDevice();
            const string fill = "#version 330\nout vec4 finalColor; uniform vec4 _Fill;\nvoid main() { finalColor = _Fill; }\n";
            const string vert = "#version 330\nin vec3 vertexPosition; uniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
            // Two passes share one shader: "write" puts 1 in the stencil wherever it draws, and
            // "test" draws only where the stencil is already 1, turning leftover stencil into
            // visible green.
            var write = RenderState.Opaque with { Stencil = StencilState.Default with { Enabled = true, Pass = StencilOp.Replace }, StencilReference = 1 };
            var test = RenderState.Opaque with { Stencil = StencilState.Default with { Enabled = true, Compare = CompareFunction.Equal }, StencilReference = 1 };
            var shader = new Shader("Test/Fill", [new ShaderPass("write", vert, fill, write), new ShaderPass("test", vert, fill, test)]);
            var green = new Material(shader);
            green.SetVector("_Fill", new Vector4(0, 1, 0, 1));
            var target = new RenderTexture("t", new RenderTextureDescriptor(16, 16, GraphicsFormat.R8G8B8A8_UNorm, 24));
            var whole = new Rect(0, 0, 16, 16);
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, Color.Black);
            cmd.DrawQuad(new Rect(0, 0, 8, 16), green, 0);   // left half: stencil 1, green
            // If either half of this clear were skipped, the left side would end up green, from
            // the first quad or from the one that tests the stencil.
            cmd.ClearRenderTarget(true, true, Color.Black);  // both must clear again
            cmd.DrawQuad(whole, green, 1);                   // draws nowhere once the stencil is 0
            device.Execute(cmd);
            var afterStencil = device.ReadRgba8(target);
            // Empties the recorded commands only. No SetRenderTarget follows, so the next two
            // batches rely on the device keeping the target bound from the first.
            cmd.Clear();
            cmd.ClearRenderTarget(false, true, new Color(1, 0, 0));
            cmd.DrawQuad(new Rect(0, 0, 8, 16), green, 0);
            // Same colour as the clear before the quad. An executor that compared colours and
            // forgot the draw would skip it and leave the left half green.
            cmd.ClearRenderTarget(false, true, new Color(1, 0, 0));
            device.Execute(cmd);
            var afterColour = device.ReadRgba8(target);
            cmd.Clear();
            cmd.ClearRenderTarget(false, true, new Color(1, 0, 0));
            // No draw lies between these two clears, so the colour alone tells them apart;
            // skipping the second because the target is still clear would leave red.
            cmd.ClearRenderTarget(false, true, new Color(0, 0, 1));
            device.Execute(cmd);
            var afterTwo = device.ReadRgba8(target);
            target.Release();
            return (afterStencil, afterColour, afterTwo);
        });
        for (int i = 0; i < 16 * 16 * 4; i += 4)
        {
            Assert.Equal((0, 0, 0), ((int)stencilled[i], (int)stencilled[i + 1], (int)stencilled[i + 2]));
            Assert.Equal((255, 0, 0), ((int)recleared[i], (int)recleared[i + 1], (int)recleared[i + 2]));
            Assert.Equal((0, 0, 255), ((int)twice[i], (int)twice[i + 1], (int)twice[i + 2]));
        }
    }

    /// <summary>
    /// Population variance of the red channel, which is enough for a grey image. An empty array
    /// throws in Average.
    /// </summary>
    private static double Variance(byte[] rgba)
    {
        var values = new List<double>();
        for (int i = 0; i < rgba.Length; i += 4) values.Add(rgba[i]);
        double mean = values.Average();
        return values.Average(v => (v - mean) * (v - mean));
    }

    [SkippableFact]
    public void Inverted_curves_give_255_minus_each_value()
    {
        const int w = 64, h = 8;
        byte[] values = [0, 1, 37, 100, 128, 200, 254, 255];
        // Eight bands of 8 pixels fill the 64-pixel width. Green holds 255 - v, so it runs
        // opposite to red and blue, and an effect that mixed up channels would be noticed.
        var areas = values.Select((v, i) => (new Rect(i * 8, 0, 8, h), Color.FromBytes(v, (byte)(255 - v), v))).ToArray();
        var frame = Render(w, h, () =>
        {
            var cam = BlackCamera("cam");
            var cc = cam.SceneObject.AddComponent<ColorCorrectionCurves>();
            cc.mode = ColorCorrectionMode.Simple;
            cc.selectiveCc = false;
            // A straight line from (0, 1) to (1, 0), so each channel value c becomes 1 - c.
            cc.redChannel = cc.greenChannel = cc.blueChannel = Curve.Linear(0, 1, 1, 0);
            cc.SetShader(Shader.Find(ShellShaders.Curves), Shader.Find(ShellShaders.CurvesSimple), Shader.Find(ShellShaders.CurvesSelective));
        }, true, new Paint(areas));
        for (int i = 0; i < values.Length; i++)
        {
            int x = i * 8 + 4;
            // Sampled in the middle of the band, and rounded to get the byte back from a float.
            // For v = 37 the band goes in as (37, 218, 37) and must come out as (218, 37, 218).
            Assert.Equal(255 - values[i], (int)MathF.Round(At(frame, w, x, 4, 0) * 255));
            Assert.Equal(values[i], (int)MathF.Round(At(frame, w, x, 4, 1) * 255));
            Assert.Equal(255 - values[i], (int)MathF.Round(At(frame, w, x, 4, 2) * 255));
        }
    }
}

[Collection("RenderingGL")]
public sealed class GlSteadyStateTests(GlFixture gl) : IDisposable
{
    public void Dispose() => Shell.ProcessState.ResetAll();

    [SkippableFact]
    public void A_steady_frame_of_the_whole_chain_allocates_nothing()
    {
        var (allocated, passes) = gl.Run(() =>
        {
            Shell.ProcessState.ResetAll();
            Screen.SetSize(new Vector2(1280, 720));
            using var host = new GameHost();
            using var pipeline = ShellRenderer.CreateWindowPipeline();
            RenderGallery.Build();
            host.StepFrames(2);
            // Warm-up frames: pools, caches and compiled methods are filled here, so that their
            // one-time allocations stay out of the measurement.
            for (int i = 0; i < 5; i++) pipeline.Render(host.DrawList, new Vector2(1280, 720));
            // The counter covers the current thread alone, so both readings and the rendering
            // between them must stay in this one gl.Run body. The host is not stepped in between,
            // which limits the result to Render.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) pipeline.Render(host.DrawList, new Vector2(1280, 720));
            long after = GC.GetAllocatedBytesForCurrentThread();
            return (after - before, pipeline.LastFrame.Sum(c => c.Passes.Count));
        });
        // Shows that the zero comes from a frame that did real work; a pipeline that ran no passes
        // would allocate nothing too.
        Assert.True(passes >= 8, $"passes ran: {passes}");
        Assert.Equal(0, allocated);
    }

    // The gallery's interface-blur pair: the frosted popup (left tile) shows the stripes behind it
    // blurred, the plain one (right tile) sharp. Measured by the steps between neighbouring pixels
    // above the popup's caption: a blur spreads the stripes' edges into many small steps.
    [SkippableFact]
    public void The_gallery_blur_pair_shows_the_scene_blurred_behind_the_frosted_popup_only()
    {
        var (on, off) = gl.Run(() =>
        {
            Shell.ProcessState.ResetAll();
            Screen.SetSize(new Vector2(1280, 720));
            using var host = new GameHost();
            using var pipeline = ShellRenderer.CreateWindowPipeline();
            RenderGallery.Build();
            host.StepFrames(2);
            pipeline.Render(host.DrawList, new Vector2(1280, 720));
            host.StepFrames(2);
            pipeline.Render(host.DrawList, new Vector2(1280, 720));
            var px = ((GlRenderDevice)pipeline.Device).ReadRgbaFloat(pipeline.FrameTarget!);
            // The plain popup's block lies 211 pixels to the right of the frosted one, on the same
            // rows, so both are measured alike.
            return (LargestStep(px, 460), LargestStep(px, 460 + 211));
        });
        // Checked first, because without visible stripes behind the plain popup the comparison
        // below would say nothing about blur.
        Assert.True(off > 0.1, $"sharp stripes behind the plain popup: largest step {off}");
        Assert.True(on < off * 0.5, $"largest step behind the frosted popup {on} vs the plain one {off}");
    }

    // The largest colour step between horizontal neighbours over a 148 x 45 block of the popup at x0 (rows 485 to 529).
    private static double LargestStep(float[] px, int x0)
    {
        // Starting at 0 means a block of one flat colour returns 0.
        double largest = 0;
        for (int y = 485; y < 530; y++)
            for (int x = x0; x < x0 + 147; x++)
            {
                int i = (y * 1280 + x) * 4;
                // Index i + 4 is the pixel to the right, so the loop stops at x0 + 146 and reads
                // up to x0 + 147. Alpha is left out. The row length of 1280 is fixed above, so the
                // frame must have that width.
                for (int c = 0; c < 3; c++) largest = Math.Max(largest, Math.Abs(px[i + c] - px[i + 4 + c]));
            }
        return largest;
    }
}
