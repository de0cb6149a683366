// One window frame of the mini-game's board scene with every cell filled (the frame loop, the board's
// behaviours and screens, the trigger pass, the draw list and its replay) against raylib drawing the
// same sprites and glyph quads directly in one loop, and against an empty scene through the same host.
// The allocated column is per frame; the goal is 0 B in steady state and under 2 ms for the full
// board. Needs a GL window: run under xvfb-run -a.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using MergeTwo;
using MergeTwo.Runtime.Scripts;
using Raylib_cs;

namespace Benchmarks.MiniGame;

[MemoryDiagnoser]
public class MiniGameFrameBenchmark
{
    private GameHost host = null!;
    private string folder = "";
    private (Texture2D Tex, Rectangle Src, Rectangle Dst, Vector2 Origin, float Rotation, Raylib_cs.Color Color)[] direct = [];
    private readonly DrawList scratch = new();
    private readonly FrameBuilder builder = new();

    [GlobalSetup]
    public void Setup()
    {
        Shell.ProcessState.ResetAll();
        folder = Path.Combine(Path.GetTempPath(), "minigame-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Constant.PersistentDataPath = folder;
        // A stepped clock and no frame cap: frames run as fast as the window takes them.
        host = new GameHost(new HostOptions { Output = HostOutput.Window, FrameRate = 0, Title = "mini-game benchmark" });
        MiniGameLauncher.Build(openAtOnce: false);
        // The package comes from the repository's content folder through the package system, as the
        // --minigame entry opens it.
        if (MiniGameLauncher.SimulatePackageFromContent() == null) throw new InvalidOperationException("no content folder with packages.json above " + AppContext.BaseDirectory);
        var failed = (string?)null;
        MergeTwoGameCtrl.StartMiniGame(1, null, e => failed = e);
        // The package is read on worker threads: the frames wait for it in real time, however busy the machine.
        var limit = TimeSpan.FromSeconds(60);
        if (!host.RunUntilReal(() => host.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) || failed != null, limit) || failed != null)
            throw new InvalidOperationException("the mini-game did not open" + (failed == null ? $" within {limit.TotalSeconds} s" : ": " + failed));
        MergeTwoGameCtrl.ChangeToGameScene();
        if (!host.RunUntilReal(() => Grabber.Instance is { Icons.Count: 63 }, limit)) throw new InvalidOperationException($"the board did not open within {limit.TotalSeconds} s");

        // Every cell filled: the item chains in turn, a spawner in each row of the right-hand column.
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        var config = Shell.ShellServices.MiniGame.GetInstance<Config>()!;
        var kinds = config.IconTypeConfigs.Where(c => !Logic.IsSpawner(c.IconType)).ToList();
        var spawners = config.IconTypeConfigs.Where(c => Logic.IsSpawner(c.IconType)).ToList();
        var i = 0;
        foreach (var cell in state.Cells())
        {
            var kind = cell.Pos.x == 8 ? spawners[cell.Pos.y % spawners.Count] : kinds[i++ % kinds.Count];
            cell.IconType = kind.IconType;
            cell.Value = i % kind.Sprites.Count;
            cell.Capacity = 5;
        }
        Shell.ShellServices.MiniGame.GetInstance<EventBus>()!.Emmit<IEventFieldUpdate>(s => s.UpdateView());
        // A few frames so layouts, glyphs and the draw list's buffers reach their steady state.
        host.StepFrames(10);

        // The reference draws exactly the quads our renderer does, straight from an array.
        var list = host.DrawList;
        direct = new (Texture2D, Rectangle, Rectangle, Vector2, float, Raylib_cs.Color)[list.Items.Count];
        for (int k = 0; k < list.Items.Count; k++)
        {
            var it = list.Items[k];
            if (it.Kind != DrawKind.Quad || (it.Texture == null && it.Atlas == null)) continue;
            var tex = it.Atlas != null ? it.Atlas.GetGpuTexture() : it.Texture!.GetGpuTexture();
            direct[k] = (tex, new Rectangle(it.Source.X, it.Source.Y, it.Source.Width, it.Source.Height),
                new Rectangle(it.Dest.X + it.Origin.X, it.Dest.Y + it.Origin.Y, it.Dest.Width, it.Dest.Height), it.Origin, it.Rotation, RaylibColor.ToRaylib(it.Color));
        }
        Console.WriteLine($"// draw items per frame: {list.Items.Count}, sprites on the board: {state.Cells().Count(c => c.IconType != IconType.None)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Shell.ProcessState.ResetAll();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void DirectRaylibLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var items = direct;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (d.Src.Width != 0) Raylib.DrawTexturePro(d.Tex, d.Src, d.Dst, d.Origin, d.Rotation, d.Color);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void BoardWindowFrame() => host.Step();

    [Benchmark]
    public void BoardBuildOnly() => builder.Build(host.Runtime, scratch);
}

/// <summary>The same host and window with nothing in the scene: the fixed cost a frame has anyway.</summary>
[MemoryDiagnoser]
public class EmptySceneFrameBenchmark
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Shell.ProcessState.ResetAll();
        host = new GameHost(new HostOptions { Output = HostOutput.Window, FrameRate = 0, Title = "empty benchmark" });
        new SceneObject("Camera").AddComponent<Engine.World.Camera>();
        host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Shell.ProcessState.ResetAll();
    }

    [Benchmark]
    public void EmptyWindowFrame() => host.Step();
}
