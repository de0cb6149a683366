// The render pipeline as the window's draw-list executor. Each frame it renders every camera part
// of the draw list, in order, into one frame target (HDR where the device can blend into it) at
// the render scale: the renderer asks the features for passes and runs them with its own stages.
// The overlay of canvases bound to no camera draws last, without features. Then the frame target
// is shown in the window. A report of each camera's passes and temporaries feeds the debug overlay.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.UI;
using Engine.World;

namespace Engine.Rendering.Pipeline;

/// <summary>What one camera ran in the last frame.</summary>
public sealed class CameraReport
{
    public string Camera { get; internal set; } = "";
    public RenderTextureDescriptor Target { get; internal set; }
    public List<string> Passes { get; } = new();
    public List<(int NameId, RenderTextureDescriptor Descriptor)> Textures { get; } = new();
}

/// <summary>Renders frames through a renderer's features onto a device.</summary>
public sealed class RenderPipeline : IDrawListExecutor, IDisposable
{
    private static readonly int FrameTargetId = Materials.ShaderProperty.ToId("_CameraColorTexture");

    private readonly Func<RenderDevice> makeDevice;
    private readonly RenderingData data = new();
    private readonly CommandBuffer frameSetup = new("Frame Setup");
    private readonly List<CameraReport> reports = new();
    private RenderDevice? device;
    private RenderContext? context;
    private int reportCount;

    /// <param name="data">The renderer configuration.</param>
    /// <param name="device">Makes the device on the first frame (the GL executor needs the window's context to exist).</param>
    public RenderPipeline(RendererData data, Func<RenderDevice> device)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        makeDevice = device ?? throw new ArgumentNullException(nameof(device));
        Renderer = new CameraRenderer(data);
    }

    /// <summary>The pipeline that rendered last (the debug overlay reads it); null when none has.</summary>
    public static RenderPipeline? Active { get; private set; }

    public RendererData Data { get; }
    public CameraRenderer Renderer { get; }

    /// <summary>The device, made on the first frame.</summary>
    public RenderDevice Device => device ??= makeDevice();

    /// <summary>The frame target all cameras render into; null before the first frame.</summary>
    public RenderTexture? FrameTarget { get; private set; }

    /// <summary>Frames rendered.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The cameras of the last frame, in order.</summary>
    public IEnumerable<CameraReport> LastFrame => reports.Take(reportCount);

    /// <summary>Renders the frame and shows it in the window.</summary>
    public void Execute(UiDrawList frame)
    {
        var screen = Screen.Size;
        Render(frame, screen);
        if (FrameTarget != null) Device.Present(FrameTarget, (int)screen.X, (int)screen.Y);
    }

    /// <summary>Renders every camera of the frame into the frame target for a screen of the given size.</summary>
    public void Render(UiDrawList frame, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(frame);
        reportCount = 0;
        if (!(screen.X >= 1 && screen.Y >= 1)) return;
        var dev = Device;
        context ??= new RenderContext(dev);
        Active = this;
        float scale = RenderScaleSettings.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(screen.X * scale)), h = Math.Max(1, (int)MathF.Round(screen.Y * scale));
        var desc = new RenderTextureDescriptor(w, h, GraphicsCapabilities.Current.CameraTargetFormat, 24);
        if (FrameTarget == null || FrameTarget.Descriptor != desc)
        {
            FrameTarget?.Release();
            FrameTarget = new RenderTexture(Materials.ShaderProperty.NameOf(FrameTargetId), desc);
        }
        dev.CameraTarget = FrameTarget;
        dev.TargetScale = new Vector2(w / screen.X, h / screen.Y);
        dev.CameraName = "";
        frameSetup.SetRenderTarget(RenderTargetIdentifier.CameraTarget, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderBufferLoadAction.Clear, RenderBufferStoreAction.DontCare);
        frameSetup.ClearRenderTarget(true, true, Color.Black);
        dev.Execute(frameSetup);
        frameSetup.Clear();

        var passes = frame.Passes;
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            var camera = pass.Camera;
            var (start, count) = frame.ItemsOf(p);
            var cam = data.CameraData;
            cam.Camera = camera;
            cam.Name = camera?.SceneObject.Name ?? "";
            cam.CameraTargetDescriptor = desc;
            data.CullResults.Fill(frame, start, count);
            dev.CameraName = cam.Name;
            dev.CameraTextures.Clear();
            var v = pass.Viewport;
            var viewport = new Rect(v.X * dev.TargetScale.X, v.Y * dev.TargetScale.Y, v.Width * dev.TargetScale.X, v.Height * dev.TargetScale.Y);
            Renderer.RenderCamera(context, data, pass.ClearFlags, pass.ClearColor, viewport, camera != null);
            Report(cam, dev);
        }
        data.CullResults.Clear();
        data.CameraData.Camera = null;
        dev.EndFrame();
        FrameCount++;
    }

    private void Report(CameraData cam, RenderDevice dev)
    {
        if (reportCount == reports.Count) reports.Add(new CameraReport());
        var r = reports[reportCount++];
        r.Camera = cam.Camera == null ? "(overlay)" : cam.Name;
        r.Target = cam.CameraTargetDescriptor;
        r.Passes.Clear();
        var passes = Renderer.ActivePasses;
        for (int i = 0; i < passes.Count; i++) r.Passes.Add(passes[i].PassName);
        r.Textures.Clear();
        r.Textures.AddRange(dev.CameraTextures);
    }

    /// <summary>Builds a feature's passes again after its settings changed.</summary>
    public void Recreate(RenderFeature feature) => feature.Create();

    public void Dispose()
    {
        foreach (var f in Data.Features) f.Dispose();
        FrameTarget?.Release();
        FrameTarget = null;
        device?.Dispose();
        if (Active == this) Active = null;
    }

    /// <summary>Forgets the active pipeline (fresh process).</summary>
    public static void ResetActive() => Active = null;
}
