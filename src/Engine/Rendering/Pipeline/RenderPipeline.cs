// The render pipeline as the window's draw-list executor. Each frame it renders every camera part
// of the draw list, in order, into one frame target (HDR where the device can blend into it) at
// the render scale: the renderer asks the features for passes and runs them with its own stages.
// A camera that covers the whole frame renders into the frame target itself; a camera with a
// smaller viewport renders into a target of its viewport's size (so its passes size, read and
// composite only its own picture), which starts as the frame under it and goes back there when the
// camera is done. The overlay of canvases bound to no camera draws last, without features. Then the
// frame target is shown in the window. The pipeline publishes its configuration and a report of
// each camera's passes and temporaries into the render settings of the frame's runtime, where
// behaviours and the debug overlay read them.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Commands;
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

    // Viewport targets unused for this many frames are freed.
    private const int KeepViewportTargets = 3;

    private readonly Func<RenderDevice> makeDevice;
    private readonly RenderingData data = new();
    private readonly CommandBuffer frameSetup = new("Frame Setup");
    private readonly List<CameraReport> reports = new();
    private readonly List<(RenderTexture Texture, int LastFrame)> viewportTargets = new();
    private RenderDevice? device;
    private RenderContext? context;
    private int reportCount;
    private RenderSettings? published;
    private RenderTimings? timingsFromSettings;

    /// <param name="data">The renderer configuration.</param>
    /// <param name="device">Makes the device on the first frame (the GL executor needs the window's context to exist).</param>
    public RenderPipeline(RendererData data, Func<RenderDevice> device)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        makeDevice = device ?? throw new ArgumentNullException(nameof(device));
        Renderer = new CameraRenderer(data);
    }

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
    public void Execute(DrawList frame)
    {
        var screen = Screen.Size;
        Render(frame, screen);
        if (FrameTarget != null) Device.Present(FrameTarget, (int)screen.X, (int)screen.Y);
    }

    /// <summary>Renders every camera of the frame into the frame target for a screen of the given size.</summary>
    public void Render(DrawList frame, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(frame);
        reportCount = 0;
        if (!(screen.X >= 1 && screen.Y >= 1)) return;
        var dev = Device;
        context ??= new RenderContext(dev);
        Publish(frame.Settings, dev);
        float scale = RenderScaleSettings.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(screen.X * scale)), h = Math.Max(1, (int)MathF.Round(screen.Y * scale));
        var desc = new RenderTextureDescriptor(w, h, GraphicsCapabilities.Current.CameraTargetFormat, 24);
        if (FrameTarget == null || FrameTarget.Descriptor != desc)
        {
            FrameTarget?.Release();
            FrameTarget = new RenderTexture(Materials.ShaderProperty.NameOf(FrameTargetId), desc);
        }
        dev.RestartTimings();
        dev.CameraTarget = FrameTarget;
        dev.TargetScale = new Vector2(w / screen.X, h / screen.Y);
        dev.TargetOffset = Vector2.Zero;
        dev.CameraName = "";
        dev.Section = "frame set-up";
        var passes = frame.Passes;
        var whole = new PixelRect(0, 0, w, h);
        // The frame starts black, unless the first camera clears all of it anyway.
        bool firstClearsAll = passes.Count > 0 && passes[0].ClearFlags == CameraClearFlags.SolidColor && Pixels(passes[0].Viewport, dev.TargetScale, w, h) == whole;
        frameSetup.SetRenderTarget(RenderTargetIdentifier.CameraTarget, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        if (!firstClearsAll) frameSetup.ClearRenderTarget(true, true, Color.Black);
        dev.Execute(frameSetup);
        frameSetup.Clear();

        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            var camera = pass.Camera;
            var area = camera == null ? whole : Pixels(pass.Viewport, dev.TargetScale, w, h);
            if (area.Width < 1 || area.Height < 1) continue;
            var (start, count) = frame.ItemsOf(p);
            var target = area == whole ? FrameTarget : ViewportTarget(new RenderTextureDescriptor(area.Width, area.Height, desc.Format, desc.DepthBufferBits));
            var cam = data.CameraData;
            cam.Camera = camera;
            cam.Name = pass.Name ?? "";
            cam.Effects = camera == null ? CameraEffects.None : pass.Effects ?? Data.DefaultEffectsFor(cam.Name);
            cam.CullingMask = pass.CullingMask;
            cam.DepthTextureMode = pass.DepthTextureMode;
            cam.ImageEffectList = frame.ImageEffects;
            cam.FirstImageEffect = pass.FirstImageEffect;
            cam.ImageEffectCount = pass.ImageEffectCount;
            cam.CameraTargetDescriptor = target.Descriptor;
            cam.PixelRect = area;
            cam.TargetScale = dev.TargetScale;
            data.CullResults.Fill(frame, start, count);
            dev.CameraName = cam.Name;
            dev.CameraTextures.Clear();
            dev.CameraTarget = target;
            dev.TargetOffset = new Vector2(area.X, area.Y);
            var clearArea = new Rect(0, 0, area.Width, area.Height);
            if (target != FrameTarget)
            {
                // The camera draws over what the frame holds under its viewport, unless it clears it.
                dev.Section = "viewport in";
                if (pass.ClearFlags != CameraClearFlags.SolidColor) CopyRegion(dev, FrameTarget, area, target, 0, 0);
            }
            else
            {
                var v = pass.Viewport;
                clearArea = new Rect(v.X * dev.TargetScale.X, v.Y * dev.TargetScale.Y, v.Width * dev.TargetScale.X, v.Height * dev.TargetScale.Y);
            }
            Renderer.RenderCamera(context, data, pass.ClearFlags, pass.ClearColor, clearArea, camera != null);
            if (target != FrameTarget)
            {
                dev.Section = "viewport out";
                CopyRegion(dev, target, new PixelRect(0, 0, area.Width, area.Height), FrameTarget, area.X, area.Y);
                dev.CameraTarget = FrameTarget;
                dev.TargetOffset = Vector2.Zero;
            }
            Report(cam, dev);
        }
        data.CullResults.Clear();
        data.CameraData.Camera = null;
        data.CameraData.ImageEffectList = null;
        dev.CameraTarget = FrameTarget;
        dev.TargetOffset = Vector2.Zero;
        FreeUnusedViewportTargets();
        dev.EndFrame();
        if (dev.Timings != null) dev.Timings.Frames++;
        FrameCount++;
        published?.Publish(Data, reports, reportCount);
    }

    // Makes the frame's render settings show this pipeline, and times commands when they ask for it.
    private void Publish(RenderSettings? settings, RenderDevice dev)
    {
        if (!ReferenceEquals(settings, published)) published?.Forget(Data);
        published = settings;
        if (settings == null) return;
        settings.Publish(Data, reports, reportCount);
        var asked = settings.Timings;
        if (asked != null) dev.Timings = asked;
        else if (timingsFromSettings != null && ReferenceEquals(dev.Timings, timingsFromSettings)) dev.Timings = null;
        timingsFromSettings = asked;
    }

    // A viewport in screen pixels as whole pixels of the frame target, inside it.
    private static PixelRect Pixels(Rect viewport, Vector2 scale, int w, int h)
    {
        float fx0 = viewport.X * scale.X, fy0 = viewport.Y * scale.Y, fx1 = viewport.XMax * scale.X, fy1 = viewport.YMax * scale.Y;
        if (!(float.IsFinite(fx0) && float.IsFinite(fy0) && float.IsFinite(fx1) && float.IsFinite(fy1))) return default;
        int x0 = Math.Clamp((int)MathF.Round(fx0), 0, w), y0 = Math.Clamp((int)MathF.Round(fy0), 0, h);
        int x1 = Math.Clamp((int)MathF.Round(fx1), 0, w), y1 = Math.Clamp((int)MathF.Round(fy1), 0, h);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void CopyRegion(RenderDevice dev, RenderTexture from, PixelRect area, RenderTexture to, int x, int y)
    {
        frameSetup.CopyRegion(from, area, to, x, y);
        dev.Execute(frameSetup);
        frameSetup.Clear();
    }

    // A target of that description for a viewport camera; cameras render one after another and each
    // goes back into the frame before the next begins, so one texture serves every camera of a size.
    private RenderTexture ViewportTarget(RenderTextureDescriptor descriptor)
    {
        for (int i = 0; i < viewportTargets.Count; i++)
        {
            var (t, _) = viewportTargets[i];
            if (t.Descriptor != descriptor || t.IsReleased) continue;
            viewportTargets[i] = (t, FrameCount);
            return t;
        }
        var made = new RenderTexture("_CameraViewportTexture", descriptor);
        viewportTargets.Add((made, FrameCount));
        return made;
    }

    private void FreeUnusedViewportTargets()
    {
        for (int i = viewportTargets.Count - 1; i >= 0; i--)
        {
            if (FrameCount - viewportTargets[i].LastFrame < KeepViewportTargets) continue;
            viewportTargets[i].Texture.Release();
            viewportTargets.RemoveAt(i);
        }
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
    public void Recreate(RenderFeature feature)
    {
        feature.Create();
        Data.ForgetDefaultEffects();
    }

    public void Dispose()
    {
        foreach (var f in Data.Features) f.Dispose();
        FrameTarget?.Release();
        FrameTarget = null;
        foreach (var (t, _) in viewportTargets) t.Release();
        viewportTargets.Clear();
        device?.Dispose();
        published?.Forget(Data);
        published = null;
    }
}
