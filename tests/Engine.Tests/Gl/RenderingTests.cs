/*
 * Checks rendering by the pixels it leaves and by the count of live textures. Each test does its
 * GL work inside the fixture's Run and returns plain values, which are asserted afterwards.
 * RenderAndSample draws into an offscreen target and reads one pixel back, freeing image and
 * target even when drawing throws. The camera test goes the whole way from scene to DrawList to
 * replay; the texture test draws through Raylib directly.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.World;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests.Gl;

[Collection("GL")]
public class RenderingTests(GlFixture gl)
{
    // Renders into an offscreen target and reads back one pixel (readback is bottom-up).
    private static Raylib_cs.Color RenderAndSample(Action draw, int x, int y)
    {
        var target = Raylib.LoadRenderTexture(64, 64);
        try
        {
            Raylib.BeginTextureMode(target);
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Rows are flipped in the 64-pixel-high image: y = 10 reads row 53.
            try { return Raylib.GetImageColor(image, x, 63 - y); }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    [SkippableFact]
    public void Cameras_clear_in_depth_order_with_their_background_colour()
    {
        var pixel = gl.Run(() =>
        {
            using var host = new GameHost();
            var back = new SceneObject("back").AddComponent<Camera>();
            // The deeper camera is created first, so drawing in creation order would end in red;
            // blue shows that depth decides.
            back.ClearColor = new Engine.Core.Color(0, 0, 1);
            back.Depth = 5;
            var front = new SceneObject("front").AddComponent<Camera>();
            front.ClearColor = new Engine.Core.Color(1, 0, 0);
            front.Depth = 0;
            var frame = new Engine.Rendering.DrawList();
            new FrameBuilder().Build(host.Runtime, frame);
            return RenderAndSample(() => RaylibReplay.Replay(frame), 10, 10);
        });
        Assert.Equal((0, 0, 255), (pixel.R, pixel.G, pixel.B)); // the deeper camera clears last
    }

    [SkippableFact]
    public void Texture_uploads_on_first_draw_and_unload_frees_it()
    {
        var (drawn, uploadedBefore, live) = gl.Run(() =>
        {
            // The count is static and may include other textures, so only the difference is
            // checked.
            int before = Texture.LiveCount;
            var rgba = new byte[4 * 4 * 4];
            // Alpha must be set too, or the texels would be transparent; one colour throughout
            // makes the sampled spot irrelevant.
            for (int i = 0; i < 16; i++) { rgba[i * 4] = 10; rgba[i * 4 + 1] = 200; rgba[i * 4 + 2] = 30; rgba[i * 4 + 3] = 255; }
            var texture = Texture.FromRgba("green", 4, 4, rgba);
            bool uploaded = texture.IsUploaded;
            var pixel = RenderAndSample(() =>
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.DrawTexturePro(texture.GetGpuTexture(), new Rectangle(0, 0, 4, 4), new Rectangle(0, 0, 64, 64), Vector2.Zero, 0, Raylib_cs.Color.White);
            }, 32, 32);
            texture.Unload();
            return (pixel, uploaded, Texture.LiveCount - before);
        });
        Assert.False(uploadedBefore);
        Assert.Equal((10, 200, 30), (drawn.R, drawn.G, drawn.B));
        Assert.Equal(0, live);
    }
}
