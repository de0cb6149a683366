// A scene of named cameras rendered through the shell's features onto the headless recorder: what
// a frame would draw, as recorded commands with the textures they resolved to.
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

internal sealed class RenderFixture : IDisposable
{
    public RenderFixture(Vector2 screen, params RenderFeature[] features)
    {
        Screen.SetSize(screen);
        ScreenSize = screen;
        ShellShaders.RegisterAll();
        Host = new GameHost();
        Recorder = new CommandRecorder();
        foreach (var f in features) f.Create();
        Pipeline = new RenderPipeline(new RendererData(features), () => Recorder);
    }

    public Vector2 ScreenSize { get; }
    public GameHost Host { get; }
    public CommandRecorder Recorder { get; }
    public RenderPipeline Pipeline { get; }

    public static Material Material(string shader) => new(Shader.Find(shader) ?? throw new InvalidOperationException($"no shader {shader}"));

    /// <summary>A camera with that name drawing at that depth.</summary>
    public Camera Camera(string name, float depth = 0)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>Runs a frame and renders its draw list; returns what ran.</summary>
    public List<RecordedCommand> Frame()
    {
        Host.Step();
        Recorder.Clear();
        Pipeline.Render(Host.DrawList, ScreenSize);
        return Recorder.Log.ToList();
    }

    public void Dispose()
    {
        Pipeline.Dispose();
        Host.Dispose();
    }
}

internal static class RecordedCommands
{
    public static IEnumerable<RecordedCommand> Of(this IEnumerable<RecordedCommand> log, string camera) => log.Where(c => c.Camera == camera);

    public static string Name(int id) => ShaderProperty.NameOf(id);

    /// <summary>The blits as "source -> target pass" lines.</summary>
    public static List<string> Blits(this IEnumerable<RecordedCommand> log) =>
        log.Where(c => c.Kind == CommandKind.Blit).Select(c => c.Command.Material == null
            ? $"{c.Command.Source} -> {c.Command.Target}"
            : $"{c.Command.Source} -> {c.Command.Target} #{c.Command.Pass}").ToList();
}
