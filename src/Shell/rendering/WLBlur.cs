// The UI grab pass: on the interface camera (the first camera seen with the grab effect, by default
// the one named as the settings say), after post-processing, the camera colour is copied
// at a fraction of its size, blurred with the two passes of the blur material and published as
// "_UIGrabPassCacheRT", so panels drawn afterwards (popups) can show a frosted scene behind them.
// The grab is made only in frames where one of the camera's renderers reads it (a frosted popup is
// up): with none, nothing would show it, and the copy and blur cost a pass over the image.
using Engine.Platform;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;

namespace Shell.Rendering;

/// <summary>Publishes a blurred, reduced copy of the interface camera's image.</summary>
public class WLBlurFeature : RenderFeature
{
    /// <summary>Settings of the grab.</summary>
    [Serializable]
    public class UIGrabPassSetting
    {
        public float renderScale = 0.3f;
        public string uiCameraName = "";
        public Material? blurredMaterial;
    }

    public static readonly string k_GrabPassTextureName = "_WLBlurTexture";

    /// <summary>The camera effect this feature answers to.</summary>
    public const string Effect = "popup-grab";

    /// <summary>The global texture the grab is published as.</summary>
    public const string GrabTextureName = "_UIGrabPassCacheRT";

    private static WLBlurFeature? m_Instance;

    // Whether each shader seen reads the grab (shaders never change their source).
    private readonly Dictionary<Shader, bool> readsGrab = new(ReferenceEqualityComparer.Instance);
    private (int Width, int Height) lastTarget;

    public UIGrabPassSetting settings = new();
    public WLBlurRenderPass? m_GrabPassRenderPass;
    public RenderTargetIdentifier m_GrabPassTexture;
    public Camera? UICamera;

    public static WLBlurFeature? Instance => m_Instance;

    public override void Create()
    {
        m_Instance = this;
        m_GrabPassTexture = RenderTargetIdentifier.Property(k_GrabPassTextureName);
        m_GrabPassRenderPass?.Dispose();
        m_GrabPassRenderPass = new WLBlurRenderPass(settings) { RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing };
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        var camera = renderingData.CameraData.Camera;
        if (camera == null) return;
        if ((UICamera == null || UICamera.IsDestroyed) && renderingData.CameraData.Effects.Has(Effect)) UICamera = camera;
        if (UICamera == null || !ReferenceEquals(UICamera, camera)) return;
        var target = renderingData.CameraData.CameraTargetDescriptor;
        lastTarget = (target.Width, target.Height);
        var read = ReadBounds(renderingData.CullResults);
        if (read.Width <= 0 || read.Height <= 0) return;
        var (gw, gh) = WLBlurRenderPass.GrabSize(target.Width, target.Height, settings.renderScale);
        var inTarget = renderingData.CameraData.ToTargetPixels(read);
        float sx = (float)gw / target.Width, sy = (float)gh / target.Height;
        // The readers sample the grab bilinearly: one grab pixel more on each side.
        m_GrabPassRenderPass!.ReadArea = PixelRect.Covering(new Engine.Core.Rect(inTarget.X * sx, inTarget.Y * sy, inTarget.Width * sx, inTarget.Height * sy), 1, gw, gh);
        m_GrabPassRenderPass.settings = settings;
        m_GrabPassRenderPass.Setup(m_GrabPassTexture);
        renderer.EnqueuePass(m_GrabPassRenderPass);
    }

    /// <summary>
    /// Whether a renderer of the interface camera that reads the grab gets one: the feature is on, the camera has
    /// been seen and its grab is at least a pixel. Popups frost only then (otherwise they draw as usual).
    /// </summary>
    public bool CanGrab
    {
        get
        {
            if (!IsActive || m_GrabPassRenderPass == null || UICamera == null || UICamera.IsDestroyed) return false;
            var (w, h) = WLBlurRenderPass.GrabSize(lastTarget.Width, lastTarget.Height, settings.renderScale);
            return w >= 1 && h >= 1;
        }
    }

    // The screen rectangle the camera's renderers that read the grab cover; empty when none does.
    private Engine.Core.Rect ReadBounds(CullingResults visible)
    {
        var list = visible.Renderers;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Material is not { } m) continue;
            if (!readsGrab.TryGetValue(m.Shader, out var reads))
            {
                reads = false;
                foreach (var pass in m.Shader.Passes) reads |= pass.FragmentSource.Contains(GrabTextureName, StringComparison.Ordinal);
                readsGrab[m.Shader] = reads;
            }
            if (!reads) continue;
            var b = CullingResults.ItemBounds(visible.DrawList!, visible.DrawList!.Items[list[i].Item]);
            if (b.Width <= 0 || b.Height <= 0) continue;
            x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y); x1 = MathF.Max(x1, b.XMax); y1 = MathF.Max(y1, b.YMax);
        }
        return x1 > x0 && y1 > y0 ? new Engine.Core.Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public override void AddDefaultCameraEffects(List<(string Camera, string Effect)> into) => into.Add((settings.uiCameraName, Effect));

    public override void Dispose() => m_GrabPassRenderPass?.Dispose();

    internal static void ResetInstance() => m_Instance = null;
}

/// <summary>Copies the camera colour down, blurs it twice and publishes it.</summary>
public class WLBlurRenderPass : RenderPass, IDisposable
{
    public const string m_ProfileTag = "UI Grab Pass";
    private static readonly int CacheId = ShaderProperty.ToId(WLBlurFeature.GrabTextureName);
    private bool skip, warnedNoMaterial;

    public WLBlurFeature.UIGrabPassSetting settings;
    public RenderTargetIdentifier m_Destination;
    public RenderTexture? m_UIGrabPassVerticalRT, m_UIGrabPassHorizontalRT, m_UIGrabPassCacheRT;

    /// <summary>
    /// The pixels of the grab its readers sample this frame (empty: all of it). Only these are blurred, and only
    /// what their blur reads is copied; the rest of the grab textures is left as it was and read by nobody.
    /// </summary>
    public PixelRect ReadArea { get; set; }

    public WLBlurRenderPass(WLBlurFeature.UIGrabPassSetting settings)
    {
        this.settings = settings;
        ProfilingSampler = new ProfilingSampler(m_ProfileTag);
    }

    public void Setup(RenderTargetIdentifier destination) => m_Destination = destination;

    /// <summary>
    /// The grab size for a camera target: each side times the scale, truncated. The scale comes from
    /// an asset: it is held to 0..1 (a grab larger than the target adds nothing, and a huge one
    /// cannot be made), and a scale that is not a number grabs nothing.
    /// </summary>
    public static (int Width, int Height) GrabSize(int width, int height, float renderScale)
    {
        float scale = float.IsNaN(renderScale) ? 0f : Math.Clamp(renderScale, 0f, 1f);
        return ((int)(width * scale), (int)(height * scale));
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        var (w, h) = GrabSize(cameraTextureDescriptor.Width, cameraTextureDescriptor.Height, settings.renderScale);
        // A grab of no pixels (tiny target or scale) is skipped rather than made.
        skip = w < 1 || h < 1;
        if (skip) return;
        var desc = cameraTextureDescriptor with { Width = w, Height = h, DepthBufferBits = 0, MsaaSamples = 1, UseMipMap = false, AutoGenerateMips = false };
        Realloc(ref m_UIGrabPassCacheRT, desc, "_UIGrabPassCacheRT");
        Realloc(ref m_UIGrabPassVerticalRT, desc, "_UIGrabPassVerticalBlurredRT");
        Realloc(ref m_UIGrabPassHorizontalRT, desc, "_UIGrabPassHorizontalBlurredRT");
    }

    // The old texture goes when the size or format changes, so re-creation leaks nothing.
    private static void Realloc(ref RenderTexture? handle, RenderTextureDescriptor desc, string name)
    {
        if (handle != null && !handle.IsReleased && handle.Descriptor == desc) return;
        handle?.Release();
        handle = new RenderTexture(name, desc, FilterMode.Bilinear, TextureWrapMode.Repeat);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (skip || m_UIGrabPassVerticalRT == null || m_UIGrabPassHorizontalRT == null || m_UIGrabPassCacheRT == null) return;
        var cmd = CommandBufferPool.Get(m_ProfileTag);
        int w = m_UIGrabPassCacheRT.Width, h = m_UIGrabPassCacheRT.Height;
        var cache = ReadArea.IsEmpty ? new PixelRect(0, 0, w, h) : ReadArea;
        if (settings.blurredMaterial is { } blur)
        {
            // Each blur pass reads up to its reach beyond the pixels it writes.
            int reach = BlurReach(blur);
            var horizontal = Grow(cache, reach, w, h);
            cmd.Blit(RenderTargetIdentifier.CameraTarget, m_UIGrabPassVerticalRT, Grow(horizontal, reach, w, h));
            cmd.Blit(m_UIGrabPassVerticalRT, m_UIGrabPassHorizontalRT, blur, 0, horizontal);
            cmd.Blit(m_UIGrabPassHorizontalRT, m_UIGrabPassCacheRT, blur, 1, cache);
        }
        else
        {
            if (!warnedNoMaterial) EngineLog.Warning("UI grab pass has no blur material; the grab is published unblurred");
            warnedNoMaterial = true;
            cmd.Blit(RenderTargetIdentifier.CameraTarget, m_UIGrabPassVerticalRT, cache);
            cmd.Blit(m_UIGrabPassVerticalRT, m_UIGrabPassCacheRT, cache);
        }
        cmd.SetGlobalTexture(CacheId, m_UIGrabPassCacheRT);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    private static readonly int BlurSizeId = ShaderProperty.ToId("_BlurSize");

    // How far a blur pass reads from the pixel it writes: its outer tap (3.23 steps of _BlurSize
    // texels, at least one) and the bilinear neighbour beyond it.
    private static int BlurReach(Material blur) => (int)MathF.Ceiling(3.23076923f * MathF.Max(blur.GetFloat(BlurSizeId), 1f)) + 1;

    // An area grown by `by` pixels each way. The grab textures wrap, so a read past an edge lands on
    // the far side: an area that reaches an edge takes that whole side's span.
    private static PixelRect Grow(PixelRect r, int by, int w, int h)
    {
        int x0 = r.X - by, y0 = r.Y - by, x1 = r.XMax + by, y1 = r.YMax + by;
        if (x0 < 0 || x1 > w) { x0 = 0; x1 = w; }
        if (y0 < 0 || y1 > h) { y0 = 0; y1 = h; }
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Frees the three grab textures.</summary>
    public void Dispose()
    {
        m_UIGrabPassVerticalRT?.Release();
        m_UIGrabPassHorizontalRT?.Release();
        m_UIGrabPassCacheRT?.Release();
        m_UIGrabPassVerticalRT = m_UIGrabPassHorizontalRT = m_UIGrabPassCacheRT = null;
    }
}
