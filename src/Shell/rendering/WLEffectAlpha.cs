// The two-camera hand-over: a capturing camera (by default "scene_camera") captures its colour into
// "_WLEffectSource" (published as "_EffectAlphaTex"); a combining camera (by default "mask_camera")
// rendering after it copies its own colour at half size and redraws it onto the camera with the
// effect material, which combines both images. The pass remembers which of the two it set up last,
// so a combining camera gets its pass only after a capture.
// Where the mask camera drew nothing its image is the capture itself, which the combine gives back
// unchanged; so the copy and the combine shade only the pixels around what it drew (the union of
// its renderers' rectangles, grown by the reach of the half-size sampling), not the whole target.
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Settings of the effect-alpha feature.</summary>
[Serializable]
public class WLEffectAlphaSettings
{
    public RenderPassEvent m_renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
    public Material? m_EffectMaterial;
}

/// <summary>Enqueues the hand-over on the scene and mask cameras.</summary>
public class WLEffectAlphaFeature : RenderFeature
{
    /// <summary>The cameras that capture and combine when they ask for no effects of their own.</summary>
    public const string SceneCameraName = "scene_camera";
    public const string MaskCameraName = "mask_camera";

    /// <summary>The camera effects this feature answers to: capture the image, combine over the capture.</summary>
    public const string CaptureEffect = "effect-alpha-capture";
    public const string CombineEffect = "effect-alpha-combine";
    private static WLEffectAlphaFeature? m_Instance;

    public WLEffectAlphaSettings settings = new();
    public WLEffectAlphaPass? effectPass;

    public static WLEffectAlphaFeature? Instance => m_Instance;

    public override void Create()
    {
        m_Instance = this;
        // A recreated pass goes on from where the hand-over was.
        effectPass = new WLEffectAlphaPass(settings.m_EffectMaterial, settings) { RenderPassEvent = settings.m_renderPassEvent, m_Status = effectPass?.m_Status ?? 0 };
    }

    private bool warnedNoMaterial;

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        if (camera.Camera == null || camera.IsSceneViewCamera) return;
        if (settings.m_EffectMaterial == null)
        {
            if (!warnedNoMaterial) Engine.Platform.EngineLog.Warning("effect alpha has no material; it is skipped");
            warnedNoMaterial = true;
            return;
        }
        if (camera.Effects.Has(CombineEffect) && effectPass!.GetStatus() == 1)
        {
            effectPass.SetUp(renderer.cameraColorTarget, 2);
            renderer.EnqueuePass(effectPass);
        }
        else if (camera.Effects.Has(CaptureEffect))
        {
            effectPass!.SetUp(renderer.cameraColorTarget, 1);
            renderer.EnqueuePass(effectPass);
        }
    }

    public override void AddDefaultCameraEffects(List<(string Camera, string Effect)> into)
    {
        into.Add((SceneCameraName, CaptureEffect));
        into.Add((MaskCameraName, CombineEffect));
    }

    internal static void ResetInstance() => m_Instance = null;
}

/// <summary>Captures the scene (status 1) or combines the mask camera's image with it (status 2).</summary>
public class WLEffectAlphaPass : RenderPass
{
    public static readonly int sourceTex = ShaderProperty.ToId("_SourceTex");
    public static readonly int effectAlphaTex = ShaderProperty.ToId("_EffectAlphaTex");
    public static readonly int _EffectSource = ShaderProperty.ToId("_WLEffectSource");
    public static readonly int _WLColorSource = ShaderProperty.ToId("_WLColorSource");
    /// <summary>1 after a capturing camera's set-up, 2 after a combining camera's; kept across frames.</summary>
    public int m_Status;

    public Material? m_EffectMaterial;
    public WLEffectAlphaSettings m_setting;
    public RenderTextureDescriptor m_Descriptor;
    public RenderTargetIdentifier m_CamerColorTexture;

    // A mask pixel reaches the combine of its neighbours through the half-size copy's bilinear
    // sample: two pixels of the target either way.
    private const int SamplingReach = 2;

    public WLEffectAlphaPass(Material? effectMaterial, WLEffectAlphaSettings setting)
    {
        ProfilingSampler = new ProfilingSampler("WLEffectAlphaPass");
        m_EffectMaterial = effectMaterial;
        m_setting = setting;
    }

    public void SetUp(RenderTargetIdentifier destination, int status)
    {
        m_CamerColorTexture = destination;
        m_Status = status;
    }

    public int GetStatus() => m_Status;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        var d = cameraTextureDescriptor with { MsaaSamples = 1, UseMipMap = false, AutoGenerateMips = false, DepthBufferBits = 0 };
        m_Descriptor = d;
        if (m_Status == 1) cmd.GetTemporaryRT(_EffectSource, m_Descriptor, FilterMode.Bilinear);
        else if (m_Status == 2)
        {
            m_Descriptor.Width /= 2;
            m_Descriptor.Height /= 2;
            // Half of a one-pixel target is nothing: the mask camera then skips its pass.
            if (m_Descriptor.IsDrawable) cmd.GetTemporaryRT(_WLColorSource, m_Descriptor, FilterMode.Bilinear);
        }
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, ProfilingSampler))
        {
            if (m_Status == 1)
            {
                cmd.SetGlobalTexture(effectAlphaTex, _EffectSource);
                cmd.Blit(m_CamerColorTexture, _EffectSource);
            }
            else if (m_Status == 2 && m_Descriptor.IsDrawable && m_EffectMaterial != null)
            {
                var (area, half) = CombinedArea(renderingData.CameraData, renderingData.CullResults, m_Descriptor.Width, m_Descriptor.Height);
                cmd.Blit(m_CamerColorTexture, _WLColorSource, half);
                cmd.SetGlobalTexture(sourceTex, _WLColorSource);
                cmd.Blit(_WLColorSource, m_CamerColorTexture, m_EffectMaterial, -1, area);
            }
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// The pixels of the mask camera's target the combine writes (around what its renderers drew) and the pixels of
    /// the half-size copy (of <paramref name="halfWidth"/> x <paramref name="halfHeight"/>) that combine reads; both empty when it drew nothing.
    /// </summary>
    public static (PixelRect Area, PixelRect Half) CombinedArea(CameraData camera, CullingResults drawn, int halfWidth, int halfHeight)
    {
        var target = camera.CameraTargetDescriptor;
        var area = PixelRect.Covering(camera.ToTargetPixels(drawn.ScreenBounds()), SamplingReach, target.Width, target.Height);
        if (area.IsEmpty) return default;
        float sx = (float)halfWidth / target.Width, sy = (float)halfHeight / target.Height;
        var half = PixelRect.Covering(new Engine.Core.Rect(area.X * sx, area.Y * sy, area.Width * sx, area.Height * sy), 1, halfWidth, halfHeight);
        return (area, half);
    }

    // The scene camera's capture is read by the mask camera after it, so it stays bound until the
    // mask camera is done (or the next scene camera takes it again, the same texture).
    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (m_Status == 1) return;
        cmd.ReleaseTemporaryRT(_EffectSource);
        cmd.ReleaseTemporaryRT(_WLColorSource);
    }
}
