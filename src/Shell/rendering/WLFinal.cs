// The final copy: on the cameras that ask for it (by default "scene_camera"), after transparents, a quarter-size copy of the colour target
// into "_WLFinalSource" for shaders of later cameras.
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Enqueues the quarter-size copy on the scene camera.</summary>
public class WLFinalFeature : RenderFeature
{
    private static WLFinalFeature? m_Instance;

    /// <summary>The camera effect this feature answers to.</summary>
    public const string Effect = "final-copy";

    public WLFinalPass? finalPass;

    public static WLFinalFeature? Instance => m_Instance;

    public override void Create()
    {
        m_Instance = this;
        finalPass = new WLFinalPass { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        if (camera.Camera == null || !camera.Effects.Has(Effect) || camera.IsSceneViewCamera) return;
        finalPass!.SetUp(renderer.cameraColorTarget);
        renderer.EnqueuePass(finalPass);
    }

    public override void AddDefaultCameraEffects(List<(string Camera, string Effect)> into) => into.Add((WLEffectAlphaFeature.SceneCameraName, Effect));

    internal static void ResetInstance() => m_Instance = null;
}

/// <summary>Copies the camera colour at a quarter of its size.</summary>
public class WLFinalPass : RenderPass
{
    public static readonly int _FinalSource = ShaderProperty.ToId("_WLFinalSource");

    public RenderTextureDescriptor m_Descriptor;
    public RenderTargetIdentifier m_CamerColorTexture;

    public WLFinalPass() => ProfilingSampler = new ProfilingSampler("WLFinalPass");

    public void SetUp(RenderTargetIdentifier destination) => m_CamerColorTexture = destination;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        m_Descriptor = cameraTextureDescriptor with
        {
            MsaaSamples = 1,
            UseMipMap = false,
            AutoGenerateMips = false,
            DepthBufferBits = 0,
            Width = cameraTextureDescriptor.Width / 4,
            Height = cameraTextureDescriptor.Height / 4,
        };
        // Under four pixels a side there is no quarter-size copy to make.
        if (m_Descriptor.IsDrawable) cmd.GetTemporaryRT(_FinalSource, m_Descriptor, FilterMode.Bilinear);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (!m_Descriptor.IsDrawable) return;
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, ProfilingSampler))
        {
            cmd.Blit(m_CamerColorTexture, _FinalSource);
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    // Later cameras' shaders read the copy, so it stays bound for the rest of the frame; the next
    // frame's request takes the same texture again.
    public override void OnCameraCleanup(CommandBuffer cmd) { }
}
