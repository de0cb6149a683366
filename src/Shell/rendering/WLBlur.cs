// The UI grab pass: on the interface camera, after post-processing, the camera colour is copied
// at a fraction of its size, blurred with the two passes of the blur material and published as
// "_UIGrabPassCacheRT", so panels drawn afterwards (popups) can show a frosted scene behind them.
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
    private static WLBlurFeature? m_Instance;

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
        if ((UICamera == null || UICamera.IsDestroyed) && renderingData.CameraData.Name == settings.uiCameraName) UICamera = camera;
        if (UICamera == null || !ReferenceEquals(UICamera, camera)) return;
        m_GrabPassRenderPass!.settings = settings;
        m_GrabPassRenderPass.Setup(m_GrabPassTexture);
        renderer.EnqueuePass(m_GrabPassRenderPass);
    }

    public override void Dispose() => m_GrabPassRenderPass?.Dispose();

    internal static void ResetInstance() => m_Instance = null;
}

/// <summary>Copies the camera colour down, blurs it twice and publishes it.</summary>
public class WLBlurRenderPass : RenderPass, IDisposable
{
    public const string m_ProfileTag = "UI Grab Pass";
    private static readonly int CacheId = ShaderProperty.ToId("_UIGrabPassCacheRT");
    private bool skip, warnedNoMaterial;

    public WLBlurFeature.UIGrabPassSetting settings;
    public RenderTargetIdentifier m_Destination;
    public RenderTexture? m_UIGrabPassVerticalRT, m_UIGrabPassHorizontalRT, m_UIGrabPassCacheRT;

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

    /// <summary>Whether the last run published a grab; popups frost only behind a grab that exists.</summary>
    public bool Published { get; private set; }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        Published = false;
        if (skip || m_UIGrabPassVerticalRT == null || m_UIGrabPassHorizontalRT == null || m_UIGrabPassCacheRT == null) return;
        var cmd = CommandBufferPool.Get(m_ProfileTag);
        cmd.Blit(RenderTargetIdentifier.CameraTarget, m_UIGrabPassVerticalRT);
        if (settings.blurredMaterial is { } blur)
        {
            cmd.Blit(m_UIGrabPassVerticalRT, m_UIGrabPassHorizontalRT, blur, 0);
            cmd.Blit(m_UIGrabPassHorizontalRT, m_UIGrabPassCacheRT, blur, 1);
        }
        else
        {
            if (!warnedNoMaterial) EngineLog.Warning("UI grab pass has no blur material; the grab is published unblurred");
            warnedNoMaterial = true;
            cmd.Blit(m_UIGrabPassVerticalRT, m_UIGrabPassCacheRT);
        }
        cmd.SetGlobalTexture(CacheId, m_UIGrabPassCacheRT);
        Published = true;
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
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
