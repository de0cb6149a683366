// One frame of 2,000 images and 200 text labels through the scene renderer (layout walk, draw
// list, replay) against raylib drawing the same textures and glyph quads directly in one loop.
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
    private HeadlessHost host = null!;
    private SceneRenderer renderer = null!;
    private readonly List<(Texture2D Tex, Rectangle Src, Rectangle Dst, Raylib_cs.Color Color)> direct = new();

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui benchmark");
        Raylib.SetTargetFPS(0);
        host = new HeadlessHost();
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
        renderer = new SceneRenderer();
        host.Step();

        // The reference draws exactly the quads our renderer would, straight from a list.
        var list = new UiDrawList();
        list.AddCanvas(canvas);
        foreach (var it in list.Items)
        {
            var tex = it.Atlas != null ? it.Atlas.GetGpuTexture() : it.Texture!.GetGpuTexture();
            direct.Add((tex, new Rectangle(it.Source.X, it.Source.Y, it.Source.Width, it.Source.Height),
                new Rectangle(it.Dest.X, it.Dest.Y, it.Dest.Width, it.Dest.Height), RaylibColor.ToRaylib(it.Color)));
        }
        Frame(() => renderer.RenderFrame(host.Runtime));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void DirectRaylibLoop() => Frame(() =>
    {
        foreach (var d in direct) Raylib.DrawTexturePro(d.Tex, d.Src, d.Dst, Vector2.Zero, 0, d.Color);
    });

    [Benchmark]
    public void SceneRendererFrame() => Frame(() => renderer.RenderFrame(host.Runtime));

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Raylib.EndDrawing();
    }
}
