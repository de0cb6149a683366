// One window frame of 2,000 images and 200 text labels through the host (frame loop, layout
// walk, draw list, replay) against raylib drawing the same textures and glyph quads directly in
// one loop. The allocated column is per frame; the goal is 0 B in steady state.
// Needs a GL window: run under xvfb-run -a.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Gallery;
using Raylib_cs;

namespace Benchmarks.UI;

[MemoryDiagnoser]
public class UiDrawBenchmark
{
    private GameHost host = null!;
    private (Texture2D Tex, Rectangle Src, Rectangle Dst, Raylib_cs.Color Color)[] direct = [];

    [GlobalSetup]
    public void Setup()
    {
        // A stepped clock and no frame cap: frames run as fast as the window takes them.
        host = new GameHost(new HostOptions { Output = HostOutput.Window, FrameRate = 0, Title = "ui benchmark" });
        var atlas = UiGallery.MakeShapesAtlas();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rnd = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject($"img{i}");
            o.SetParent(canvas.SceneObject);
            o.AddComponent<RectNode>().Place(Vector2.Zero, new Vector2(rnd.Next(0, 1240), rnd.Next(0, 680)), new Vector2(40, 40));
            var img = o.AddComponent<Engine.UI.Image>();
            img.Sprite = atlas.Sprites[i % 4];
        }
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"label{i}");
            o.SetParent(canvas.SceneObject);
            o.AddComponent<RectNode>().Place(Vector2.Zero, new Vector2(rnd.Next(0, 1100), rnd.Next(0, 690)), new Vector2(200, 30));
            var label = o.AddComponent<TextLabel>();
            label.FontSize = 20;
            label.Text = $"标签 Label {i}";
        }
        // A few frames so layouts, glyphs and the draw list's buffers reach their steady state.
        host.StepFrames(3);

        // The reference draws exactly the quads our renderer does, straight from an array.
        var list = host.DrawList;
        direct = new (Texture2D, Rectangle, Rectangle, Raylib_cs.Color)[list.Items.Count];
        for (int i = 0; i < list.Items.Count; i++)
        {
            var it = list.Items[i];
            var tex = it.Atlas != null ? it.Atlas.GetGpuTexture() : it.Texture!.GetGpuTexture();
            direct[i] = (tex, new Rectangle(it.Source.X, it.Source.Y, it.Source.Width, it.Source.Height),
                new Rectangle(it.Dest.X, it.Dest.Y, it.Dest.Width, it.Dest.Height), RaylibColor.ToRaylib(it.Color));
        }
        Console.WriteLine($"// draw items per frame: {list.Items.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectRaylibLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var items = direct;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            Raylib.DrawTexturePro(d.Tex, d.Src, d.Dst, Vector2.Zero, 0, d.Color);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void HostWindowFrame() => host.Step();

    [Benchmark]
    public void RendererOnly() => host.Runtime.Renderer!.RenderFrame(host.Runtime);

    private readonly DrawList scratch = new();
    private readonly FrameBuilder builder = new();

    [Benchmark]
    public void BuildOnly() => builder.Build(host.Runtime, scratch);
}
