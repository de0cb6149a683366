// Colour correction by curves: each channel is remapped through a curve baked into a 256-wide
// lookup texture (rows red, green, blue), optionally with a second set of curves for far pixels
// blended by a depth curve, then optionally a selective colour replacement. Its shaders arrive at
// run time through SetShader; until then it stays inert, and isCanRun gates it altogether.
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;

namespace Shell.Rendering;

/// <summary>Whether colour correction uses depth.</summary>
public enum ColorCorrectionMode
{
    /// <summary>
    /// The value only feeds CheckSupport in CheckResources: Advanced makes missing depth textures
    /// count as unsupported, Simple does not ask for them. Which curve material draws is decided by
    /// useDepthCorrection, not by this mode.
    /// </summary>
    Simple = 0,
    Advanced = 1,
}

/// <summary>A per-camera image effect that remaps colours through curves.</summary>
public class ColorCorrectionCurves : ImageEffectBase
{
    private static readonly int RgbTex = ShaderProperty.ToId("_RgbTex");
    private static readonly int ZCurve = ShaderProperty.ToId("_ZCurve");
    private static readonly int RgbDepthTex = ShaderProperty.ToId("_RgbDepthTex");
    private static readonly int Saturation = ShaderProperty.ToId("_Saturation");
    private static readonly int SelColor = ShaderProperty.ToId("selColor");
    private static readonly int TargetColor = ShaderProperty.ToId("targetColor");

    /// <summary>
    /// A line from (0, 0) to (1, 1) is the identity: at 0.5 the Hermite weights give 0.125 + 0.5 -
    /// 0.125 = 0.5, so an untouched channel keeps its value.
    /// </summary>
    public Curve redChannel = Curve.Linear(0, 0, 1, 1);
    public Curve greenChannel = Curve.Linear(0, 0, 1, 1);
    public Curve blueChannel = Curve.Linear(0, 0, 1, 1);
    public bool useDepthCorrection;
    public Curve zCurve = Curve.Linear(0, 0, 1, 1);
    public Curve depthRedChannel = Curve.Linear(0, 0, 1, 1);
    public Curve depthGreenChannel = Curve.Linear(0, 0, 1, 1);
    public Curve depthBlueChannel = Curve.Linear(0, 0, 1, 1);
    /// <summary>
    /// The base class created these and destroys them in its OnDestroy, so they must not be
    /// destroyed here.
    /// </summary>
    private Material? ccMaterial, ccDepthMaterial, selectiveCcMaterial;
    private PixelTexture? rgbChannelTex, rgbDepthChannelTex, zCurveTex;
    public float saturation = 1.0f;
    public bool selectiveCc = true;
    public Color selectiveFromColor = Color.White;
    public Color selectiveToColor = Color.White;
    public ColorCorrectionMode mode = ColorCorrectionMode.Advanced;
    public bool updateTextures = true;
    private Shader? colorCorrectionCurvesShader, simpleColorCorrectionCurvesShader, colorCorrectionSelectiveShader;
    /// <summary>
    /// Makes the next OnRenderImage that passes its checks bake the curves before drawing; cleared
    /// there and set again by SetShader.
    /// </summary>
    private bool updateTexturesOnStartup = true;
    private bool isCanRun = true;

    /// <summary>Whether the effect does anything at all.</summary>
    public bool IsCanRun { get => isCanRun; set => isCanRun = value; }

    /// <summary>The red, green, blue lookup (256 x 4), once made.</summary>
    public PixelTexture? RgbChannelTexture => rgbChannelTex;
    public PixelTexture? RgbDepthChannelTexture => rgbDepthChannelTex;
    public PixelTexture? ZCurveTexture => zCurveTex;

    /// <summary>
    /// The shaders come later through SetShader, and a start-up check with a null shader would set
    /// Enabled to false.
    /// </summary>
    protected override bool CheckResourcesOnStart => false;

    /// <summary>Supplies the three shaders: depth curves, simple curves, selective colour.</summary>
    public void SetShader(Shader? sd1, Shader? sd2, Shader? sd3)
    {
        // The shaders must be stored before CheckResources runs, since it builds the materials
        // from these fields. A changed shader gets a new material; the previous one stays in the
        // base's list until the effect is destroyed.
        colorCorrectionCurvesShader = sd1;
        simpleColorCorrectionCurvesShader = sd2;
        colorCorrectionSelectiveShader = sd3;
        isCanRun = true;
        CheckResources();
        updateTexturesOnStartup = true;
    }

    protected override void FixedStep()
    {
        // Rebaking on every fixed step lets edited curves take effect without an explicit call, at
        // the cost of seven curves sampled across the whole range each time.
        if (isCanRun) UpdateParameters();
    }

    public override bool CheckResources()
    {
        // Must come first: it resets isSupported to true, and the material calls below can clear
        // it again for an unsupported shader.
        CheckSupport(mode == ColorCorrectionMode.Advanced);
        ccMaterial = CheckShaderAndCreateMaterial(simpleColorCorrectionCurvesShader, ccMaterial);
        ccDepthMaterial = CheckShaderAndCreateMaterial(colorCorrectionCurvesShader, ccDepthMaterial);
        selectiveCcMaterial = CheckShaderAndCreateMaterial(colorCorrectionSelectiveShader, selectiveCcMaterial);
        // Made once and then reused, so repeated calls from FixedStep and OnRenderImage allocate
        // no further textures.
        rgbChannelTex ??= new PixelTexture("rgbChannelTex", 256, 4) { Clamp = true };
        rgbDepthChannelTex ??= new PixelTexture("rgbDepthChannelTex", 256, 4) { Clamp = true };
        zCurveTex ??= new PixelTexture("zCurveTex", 256, 1) { Clamp = true };
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    /// <summary>Bakes the curves into the lookup textures and uploads them.</summary>
    public void UpdateParameters()
    {
        // Run for its side effect of creating the lookup textures, which the loop writes without
        // null checks; the result is not used.
        CheckResources();
        // With a main channel missing, the lookups keep whatever was baked last.
        if (redChannel == null || greenChannel == null || blueChannel == null) return;
        for (float i = 0.0f; i <= 1.0f; i += 1.0f / 255.0f)
        {
            // i never exceeds 1 inside the loop, so the column stays within 0 to 255, the
            // texture's width.
            int x = (int)MathF.Floor(i * 255.0f);
            // Hermite segments can overshoot their keys when tangents are steep, so each sample is
            // clamped to 0..1 before it is stored.
            float rCh = Math.Clamp(redChannel.Evaluate(i), 0.0f, 1.0f);
            float gCh = Math.Clamp(greenChannel.Evaluate(i), 0.0f, 1.0f);
            float bCh = Math.Clamp(blueChannel.Evaluate(i), 0.0f, 1.0f);
            // The row selects the channel; the value is repeated in all three components.
            rgbChannelTex!.SetPixel(x, 0, new Color(rCh, rCh, rCh));
            rgbChannelTex.SetPixel(x, 1, new Color(gCh, gCh, gCh));
            rgbChannelTex.SetPixel(x, 2, new Color(bCh, bCh, bCh));
            float zC = Math.Clamp(zCurve.Evaluate(i), 0.0f, 1.0f);
            zCurveTex!.SetPixel(x, 0, new Color(zC, zC, zC));
            // The locals are reused for the far-pixel curves, so this must follow the writes to
            // the main lookup.
            rCh = Math.Clamp(depthRedChannel.Evaluate(i), 0.0f, 1.0f);
            gCh = Math.Clamp(depthGreenChannel.Evaluate(i), 0.0f, 1.0f);
            bCh = Math.Clamp(depthBlueChannel.Evaluate(i), 0.0f, 1.0f);
            rgbDepthChannelTex!.SetPixel(x, 0, new Color(rCh, rCh, rCh));
            rgbDepthChannelTex.SetPixel(x, 1, new Color(gCh, gCh, gCh));
            rgbDepthChannelTex.SetPixel(x, 2, new Color(bCh, bCh, bCh));
        }
        rgbChannelTex!.Apply();
        rgbDepthChannelTex!.Apply();
        zCurveTex!.Apply();
    }

    /// <summary>The same as <see cref="UpdateParameters"/>.</summary>
    public void UpdateTextures() => UpdateParameters();

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!isCanRun) return;
        // Checked on every image; materials whose shader is unchanged are reused. When
        // unsupported, the source is copied through unaltered.
        if (!CheckResources())
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (updateTexturesOnStartup)
        {
            UpdateParameters();
            updateTexturesOnStartup = false;
        }
        // OR-ing keeps depth flags already set on the camera. Simple mode does not request depth
        // in CheckSupport, so depth correction asks for it here.
        if (useDepthCorrection && SceneObject.GetComponent<Camera>() is { } camera) camera.DepthTextureMode |= DepthTextureMode.Depth;
        // The selective pass reads the curve pass's result, so that result needs a target of its
        // own; without the selective pass the curves draw straight into destination.
        var renderTarget = selectiveCc ? Graphics.GetTemporary(source.Width, source.Height, source.Format) : destination;
        if (useDepthCorrection)
        {
            ccDepthMaterial!.SetTexture(RgbTex, rgbChannelTex);
            ccDepthMaterial.SetTexture(ZCurve, zCurveTex);
            ccDepthMaterial.SetTexture(RgbDepthTex, rgbDepthChannelTex);
            ccDepthMaterial.SetFloat(Saturation, saturation);
            Graphics.Blit(source, renderTarget, ccDepthMaterial);
        }
        else
        {
            ccMaterial!.SetTexture(RgbTex, rgbChannelTex);
            ccMaterial.SetFloat(Saturation, saturation);
            Graphics.Blit(source, renderTarget, ccMaterial);
        }
        if (selectiveCc)
        {
            selectiveCcMaterial!.SetColor(SelColor, selectiveFromColor);
            selectiveCcMaterial.SetColor(TargetColor, selectiveToColor);
            Graphics.Blit(renderTarget, destination, selectiveCcMaterial);
            // Released only in this branch, because otherwise renderTarget is the caller's
            // destination.
            Graphics.ReleaseTemporary(renderTarget);
        }
    }
}
