// One 1280 x 720 window frame of a scene built like the game's (a scene camera with a mask camera
// handing over the effect image, a glowing top scene camera with an outlined item, an interface
// camera with a frosted popup) through the shell's render pipeline with every feature on, against
// the same frame with every feature off, in one run. Goal on the software renderer: the full
// chain at most 2.5x the plain frame; 0 B allocated per frame in steady state. The set-up prints where
// each frame's time goes (PROFILE_COMMANDS=1: command by command). Needs a GL window: run under
// xvfb-run -a, on one rasteriser thread (LP_NUM_THREADS=1) to measure pixels as a phone's GPU pays them.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using Shell.Rendering;
using Color = Engine.Core.Color;

namespace Benchmarks.Rendering;

[MemoryDiagnoser]
public class PipelineFrameBenchmark
{
    private GameHost host = null!;
    private PipelineExecutor executor = null!;

    [Params(false, true)]
    public bool Features;

    [GlobalSetup]
    public void Setup()
    {
        executor = new PipelineExecutor();
        host = new GameHost(new HostOptions { Output = HostOutput.Window, FrameRate = 0, Executor = executor, Title = "pipeline benchmark" });
        ShellShaders.RegisterAll();
        Build();
        host.StepFrames(3);
        foreach (var f in executor.Pipeline!.Data.Features) f.SetActive(Features);
        host.StepFrames(3);
        Console.WriteLine($"// passes per frame: {executor.Pipeline.LastFrame.Sum(c => c.Passes.Count)}, draw items: {host.DrawList.Items.Count}");

        // Where the frame's time goes: every command waited for and booked to its camera and pass.
        var timings = new RenderTimings { PerCommand = Environment.GetEnvironmentVariable("PROFILE_COMMANDS") == "1" };
        executor.Pipeline.Device.Timings = timings;
        host.StepFrames(10);
        executor.Pipeline.Device.Timings = null;
        Console.WriteLine($"// profile with features {(Features ? "on" : "off")} (each command waited for):\n// " + timings.Report().Replace("\n", "\n// "));
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        executor.Dispose();
        host.Dispose();
    }

    private static void Build()
    {
        var gem = Disc("gem", 0.7f);
        var spot = Disc("spot", 1f);
        var scene = Camera("scene_camera", 0, ~(1 << 13 | 1 << 9 | 1 << 8));
        scene.ClearColor = new Color(0.15f, 0.2f, 0.3f);
        var mask = Camera("mask_camera", 1, 1 << 13);
        mask.ClearFlags = CameraClearFlags.Depth;
        var top = Camera("top_scene_camera", 2, 1 << 9 | 1 << 8);
        top.ClearFlags = CameraClearFlags.Depth;
        var ui = Camera("UICamera", 3, 1 << 5);
        ui.ClearFlags = CameraClearFlags.Depth;

        var emissive = new Material(Shader.Find(ShellShaders.Emissive)!);
        emissive.SetFloat("_Intensity", 2.5f);
        var rnd = new Random(3);
        for (int i = 0; i < 60; i++) Sprite(gem, new Vector3(rnd.Next(-60, 60) / 10f, rnd.Next(-33, 33) / 10f, 0), 0, new Color(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()));
        for (int i = 0; i < 40; i++)
        {
            var item = Sprite(gem, new Vector3(rnd.Next(-60, 60) / 10f, rnd.Next(-33, 33) / 10f, 0), i == 0 ? 8 : 9, Color.White);
            if (i % 4 == 0) item.SceneObject.AddComponent<RendererMaterial>().Material = emissive;
        }
        Sprite(spot, new Vector3(-2, 0, 0), 13, Color.White).Transform.LocalScale = new Vector3(3, 3, 1);

        var canvas = new SceneObject("Canvas") { Layer = 5 }.AddComponent<Canvas>();
        canvas.TargetCamera = ui;
        var popup = UiBuild.Image(canvas.SceneObject, "Popup", new Vector2(390, 180), new Vector2(500, 360), new Color(0.1f, 0.1f, 0.2f, 0.7f));
        popup.SceneObject.AddComponent<PopupBackdrop>().BackdropName = "Popup";
        UiBuild.Label(popup.SceneObject, "Text", "弹窗 Popup", new Vector2(150, 150), new Vector2(200, 40), 28, Color.White);
    }

    private static Camera Camera(string name, float depth, int mask)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        c.OrthographicSize = 3.6f;
        c.Transform.LocalPosition = new Vector3(0, 0, -10);
        return c;
    }

    private static SpriteRenderer Sprite(Sprite sprite, Vector3 at, int layer, Color color)
    {
        var r = new SceneObject("s") { Layer = layer }.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.Transform.LocalPosition = at;
        return r;
    }

    private static Sprite Disc(string name, float radius)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                int i = (y * n + x) * 4;
                bool inside = dx * dx + dy * dy <= radius * radius;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = inside ? (byte)255 : (byte)0;
            }
        return Engine.Assets.Sprite.Whole(Texture.FromRgba(name, n, n, px), n);
    }
}
