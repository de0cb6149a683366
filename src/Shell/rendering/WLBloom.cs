// The bloom glow of the cameras that ask for it (by default the one named "top_scene_camera"): the bright parts of the camera colour are
// prefiltered into a pyramid of halving sizes, blurred down and combined up again, and the glow is
// added onto the camera colour (additive blending, so the camera colour is neither copied aside nor
// read again for the composite). The pyramid uses the packed 11-11-10 float format where the device
// can blend into it, else 8-bit with RGBM encoding.
using System.Numerics;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Settings of the bloom feature.</summary>
[Serializable]
public class WLBloomObjectsSettings
{
    /// <summary>
    /// Copied to the pass in Create, so a later change here takes effect only when Create runs
    /// again.
    /// </summary>
    public RenderPassEvent m_renderPassEvent = RenderPassEvent.BeforeRendering;
    public Material? m_BloomMaterial;
    /// <summary>
    /// Each unit takes one level off the pyramid until MipCount's floor of one level is reached.
    /// </summary>
    public int skipIterations = 5;
    public float threshold = 1.2f;
    /// <summary>
    /// Values outside 0..1 are limited by ScatterParam, which maps the range to 0.05..0.95.
    /// </summary>
    public float scatter = 0.7f;
    public float intensity = 4;
}

/// <summary>Adds bloom to the cameras with the bloom effect; the last one made is <see cref="Instance"/>.</summary>
public class WLBloomFeature : RenderFeature
{
    /// <summary>The camera that gets bloom when it asks for no effects of its own.</summary>
    public const string CameraName = "top_scene_camera";

    /// <summary>The camera effect this feature answers to.</summary>
    public const string Effect = "bloom";

    private static WLBloomFeature? m_Instance;

    public WLBloomObjectsSettings settings = new();
    public WLBloomPass? bloomPass;

    public static WLBloomFeature? Instance => m_Instance;

    /// <summary>
    /// The pass keeps a reference to this settings object: edits to its fields reach the pass, but
    /// assigning a new object to settings does not until Create runs again.
    /// </summary>
    public override void Create()
    {
        m_Instance = this;
        bloomPass = new WLBloomPass(settings.m_BloomMaterial, settings) { RenderPassEvent = settings.m_renderPassEvent };
    }

    /// <summary>
    /// Kept per feature instance, so the warning is logged once and not on every frame.
    /// </summary>
    private bool warnedNoMaterial;

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        if (camera.Camera == null || !camera.Effects.Has(Effect) || camera.IsSceneViewCamera) return;
        if (settings.m_BloomMaterial == null)
        {
            if (!warnedNoMaterial) Engine.Platform.EngineLog.Warning($"bloom on '{camera.Name}' has no material; it is skipped");
            warnedNoMaterial = true;
            return;
        }
        // A plain 8-bit target holds nothing above 1 to glow.
        if (camera.CameraTargetDescriptor.Format == GraphicsFormat.R8G8B8A8_UNorm) return;
        bloomPass!.SetUp(renderer.cameraColorTarget);
        renderer.EnqueuePass(bloomPass);
    }

    public override void AddDefaultCameraEffects(List<(string Camera, string Effect)> into) => into.Add((CameraName, Effect));

    internal static void ResetInstance() => m_Instance = null;
}

/// <summary>The bloom pass: prefilter, downsample blur, upsample combine, composite.</summary>
public class WLBloomPass : RenderPass
{
    public const int k_MaxPyramidSize = 16;

    public static readonly int _Params = ShaderProperty.ToId("_Params");
    public static readonly int sourceTex = ShaderProperty.ToId("_SourceTex");
    public static readonly int _SourceTexLowMip = ShaderProperty.ToId("_SourceTexLowMip");
    public static readonly int _Bloom_Params = ShaderProperty.ToId("_Bloom_Params");
    public static readonly int _Bloom_Texture = ShaderProperty.ToId("_Bloom_Texture");
    public static int[] _BloomMipUp = new int[k_MaxPyramidSize];
    public static int[] _BloomMipDown = new int[k_MaxPyramidSize];

    public bool m_UseRGBM;
    /// <summary>
    /// Chosen once in the constructor together with m_UseRGBM. The two must agree, since the shader
    /// keyword has to match how the pyramid stores its colours.
    /// </summary>
    public GraphicsFormat m_DefaultHDRFormat;
    public Material? m_BloomMaterial;
    public WLBloomObjectsSettings m_setting;
    /// <summary>
    /// Set by Configure and read by Execute for the pyramid's size, so Configure has to run first.
    /// </summary>
    public RenderTextureDescriptor m_Descriptor;
    public RenderTargetIdentifier m_CamerColorTexture;
    public RenderTargetIdentifier m_UICameraTexture;

    public WLBloomPass(Material? bloomMaterial, WLBloomObjectsSettings setting)
    {
        ProfilingSampler = new ProfilingSampler("WLBloomPass");
        m_BloomMaterial = bloomMaterial;
        m_setting = setting;
        _BloomMipUp = new int[k_MaxPyramidSize];
        _BloomMipDown = new int[k_MaxPyramidSize];
        for (int i = 0; i < k_MaxPyramidSize; i++)
        {
            _BloomMipUp[i] = ShaderProperty.ToId("_BloomMipUp" + i);
            _BloomMipDown[i] = ShaderProperty.ToId("_BloomMipDown" + i);
        }
        var caps = GraphicsCapabilities.Current;
        if (caps.SupportsBlending(GraphicsFormat.B10G11R11_UFloatPack32))
        {
            m_DefaultHDRFormat = GraphicsFormat.B10G11R11_UFloatPack32;
            m_UseRGBM = false;
        }
        else
        {
            m_DefaultHDRFormat = caps.LinearColorSpace ? GraphicsFormat.R8G8B8A8_SRGB : GraphicsFormat.R8G8B8A8_UNorm;
            m_UseRGBM = true;
        }
    }

    public void SetUp(RenderTargetIdentifier destination) => m_CamerColorTexture = destination;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        var d = cameraTextureDescriptor;
        d.MsaaSamples = 1;
        d.UseMipMap = false;
        d.AutoGenerateMips = false;
        d.DepthBufferBits = 0;
        m_Descriptor = d;
    }

    public RenderTextureDescriptor GetCompatibleDescriptor() => m_Descriptor with { MsaaSamples = 1 };

    public RenderTextureDescriptor GetCompatibleDescriptor(int width, int height, GraphicsFormat format, int depthBufferBits) =>
        m_Descriptor with { Width = width, Height = height, Format = format, DepthBufferBits = depthBufferBits, MsaaSamples = 1 };

    /// <summary>
    /// Also publishes the source as the global _SourceTex. The setting is recorded ahead of the
    /// draw, so each blit sees its own source.
    /// </summary>
    public void Blit(CommandBuffer cmd, RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int passIndex)
    {
        cmd.SetGlobalTexture(sourceTex, source);
        cmd.Blit(source, destination, material, passIndex);
    }

    /// <summary>Makes <paramref name="rt"/> the target with its old colour discarded and returns the active-target identifier.</summary>
    public RenderTargetIdentifier BlitDstDiscardContent(CommandBuffer cmd, RenderTargetIdentifier rt)
    {
        // The old colour is not loaded, so the next draw must cover the whole target. Returning
        // the active-target identifier lets that draw go to the target bound here.
        cmd.SetRenderTarget(rt, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        return RenderTargetIdentifier.CurrentActive;
    }

    /// <summary>The pyramid depth for a half-size target of tw x th; 0 when the target is too small to halve.</summary>
    public static int MipCount(int tw, int th, int skipIterations)
    {
        int maxSize = Math.Max(tw, th);
        if (maxSize < 1) return 0;
        // For 960 x 540 and skipIterations 5: log2(960) is about 9.9, less 1 and floored gives 8,
        // less 5 gives 3 levels. For 100 x 50 the sum is 0, which the clamp raises to 1.
        int iterations = (int)MathF.Floor((float)Math.Log(maxSize, 2) - 1) - skipIterations;
        return Math.Clamp(iterations, 1, k_MaxPyramidSize);
    }

    /// <summary>The scatter as the upsample reads it.</summary>
    public static float ScatterParam(float scatter) => scatter >= 0 ? 0.05f + 0.9f * Math.Min(scatter, 1f) : 0.05f;

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var material = m_setting.m_BloomMaterial;
        if (material == null) return;
        int tw = m_Descriptor.Width >> 1, th = m_Descriptor.Height >> 1;
        int mipCount = MipCount(tw, th, m_setting.skipIterations);
        // A target under two pixels has no half-size level: nothing to glow.
        if (mipCount == 0 || tw < 1 || th < 1) return;
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, ProfilingSampler))
        {
            float threshold = ColorSpace.GammaToLinear(m_setting.threshold);
            float thresholdKnee = threshold * 0.5f;
            material.SetVector(_Params, new Vector4(ScatterParam(m_setting.scatter), 65472f, threshold, thresholdKnee));
            if (m_UseRGBM) material.EnableKeyword("_USE_RGBM");
            else material.DisableKeyword("_USE_RGBM");
            var desc = GetCompatibleDescriptor(tw, th, m_DefaultHDRFormat, 0);
            cmd.GetTemporaryRT(_BloomMipDown[0], desc, FilterMode.Bilinear);
            cmd.GetTemporaryRT(_BloomMipUp[0], desc, FilterMode.Bilinear);
            Blit(cmd, m_CamerColorTexture, _BloomMipDown[0], material, 0);

            int last = _BloomMipDown[0];
            for (int i = 1; i < mipCount; i++)
            {
                tw = Math.Max(1, tw >> 1);
                th = Math.Max(1, th >> 1);
                desc.Width = tw;
                desc.Height = th;
                cmd.GetTemporaryRT(_BloomMipDown[i], desc, FilterMode.Bilinear);
                cmd.GetTemporaryRT(_BloomMipUp[i], desc, FilterMode.Bilinear);
                Blit(cmd, last, _BloomMipUp[i], material, 1);
                Blit(cmd, _BloomMipUp[i], _BloomMipDown[i], material, 2);
                last = _BloomMipDown[i];
            }

            for (int i = mipCount - 2; i >= 0; i--)
            {
                int low = i == mipCount - 2 ? _BloomMipDown[i + 1] : _BloomMipUp[i + 1];
                cmd.SetGlobalTexture(_SourceTexLowMip, low);
                Blit(cmd, _BloomMipDown[i], BlitDstDiscardContent(cmd, _BloomMipUp[i]), material, 3);
            }

            // With a single level there is nothing to upsample: the glow is that level as it stands.
            if (mipCount == 1) cmd.Blit(_BloomMipDown[0], _BloomMipUp[0]);

            for (int i = 0; i < mipCount; i++)
            {
                cmd.ReleaseTemporaryRT(_BloomMipDown[i]);
                if (i > 0) cmd.ReleaseTemporaryRT(_BloomMipUp[i]);
            }

            // The composite adds the glow times the intensity onto the camera colour.
            material.SetVector(_Bloom_Params, new Vector4(m_setting.intensity, 1, 1, 1));
            cmd.SetGlobalTexture(_Bloom_Texture, _BloomMipUp[0]);
            Blit(cmd, _BloomMipUp[0], m_CamerColorTexture, material, 4);
            cmd.ReleaseTemporaryRT(_BloomMipUp[0]);
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
