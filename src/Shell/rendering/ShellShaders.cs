// The shell's shaders: each is GLSL 330 from the assembly's shader files (one shared vertex stage,
// one fragment file per shader with its passes selected by PASS and its variants by defines), a
// tag and a render state per pass. Registered by name, so materials and CSShaderManager find them.
using System.Reflection;
using Engine.Rendering.Materials;

namespace Shell.Rendering;

/// <summary>Registers the shell's shaders.</summary>
public static class ShellShaders
{
    public const string Bloom = "Hidden/WL/Bloom";
    public const string UIBlur = "Hidden/WL/UIBlur";
    public const string FrostedPanel = "WL/FrostedPanel";
    public const string PopupUnlit = "WL/PopupUnlit";
    public const string EffectAlpha = "Hidden/WL/EffectAlpha";
    public const string Outline = "WL/Outline";
    public const string Silhouette = "WL/Silhouette";
    public const string Emissive = "WL/Emissive";
    public const string CurvesSimple = "Hidden/ColorCorrectionCurvesSimple";
    public const string Curves = "Hidden/ColorCorrectionCurves";
    public const string CurvesSelective = "Hidden/ColorCorrectionSelective";
    public const string UnlitTexture = "Dmpo/UnlitTexture";
    public const string SceneUnitAlpaha = "Dmpo/SceneUnitAlpaha";
    public const string FinalPreview = "WL/FinalPreview";

    /// <summary>The pass tag of interface drawn after the interface grab (popups over a frosted scene).</summary>
    public const string PopupTag = "UIPopup";

    /// <summary>Registers every shell shader (again, after a reset).</summary>
    public static void RegisterAll()
    {
        var vertex = Source("common.vert", "");
        var colorWriteOff = RenderState.Opaque with { ColorWrite = false };
        // The composite adds its colour onto the target and keeps the target's alpha.
        var addColour = RenderState.Opaque with { Blend = new BlendState(true, BlendFactor.One, BlendFactor.One, BlendFactor.Zero, BlendFactor.One) };
        Register(Bloom, "bloom.frag", vertex, [RenderState.Opaque, RenderState.Opaque, RenderState.Opaque, RenderState.Opaque, addColour], keywords: ["_USE_RGBM"], queue: Shader.OpaqueQueue);
        Register(UIBlur, "uiblur.frag", vertex, [RenderState.Opaque, RenderState.Opaque], queue: Shader.OpaqueQueue);
        Register(FrostedPanel, "frosted.frag", vertex, [RenderState.Transparent], tag: PopupTag);
        Register(PopupUnlit, "unlit.frag", vertex, [RenderState.Transparent], tag: PopupTag);
        Register(EffectAlpha, "effectalpha.frag", vertex, [RenderState.Opaque], queue: Shader.OpaqueQueue);
        Register(Outline, "outline.frag", vertex, [RenderState.Transparent]);
        Register(Silhouette, "silhouette.frag", vertex, [colorWriteOff]);
        Register(Emissive, "unlit.frag", vertex, [RenderState.Transparent], defines: "#define EMISSIVE 1\n");
        Register(CurvesSimple, "colorcurves.frag", vertex, [RenderState.Opaque], queue: Shader.OpaqueQueue);
        Register(Curves, "colorcurves.frag", vertex, [RenderState.Opaque], defines: "#define DEPTH 1\n", queue: Shader.OpaqueQueue);
        Register(CurvesSelective, "colorcurves.frag", vertex, [RenderState.Opaque], defines: "#define SELECTIVE 1\n", queue: Shader.OpaqueQueue);
        Register(UnlitTexture, "unlit.frag", vertex, [RenderState.Transparent]);
        Register(SceneUnitAlpaha, "scenealpha.frag", vertex, [RenderState.Transparent]);
        Register(FinalPreview, "finalpreview.frag", vertex, [RenderState.Transparent]);
    }

    private static void Register(string name, string fragmentFile, string vertex, RenderState[] passes,
        string? tag = null, string[]? keywords = null, string defines = "", int queue = Shader.TransparentQueue)
    {
        var list = new ShaderPass[passes.Length];
        for (int i = 0; i < passes.Length; i++)
            list[i] = new ShaderPass(passes.Length == 1 ? name : $"{name}#{i}", vertex, Source(fragmentFile, $"#define PASS {i}\n{defines}"), passes[i], tag);
        Shader.Register(new Shader(name, list, keywords, queue));
    }

    private static readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    // A shader file with the version line first and the given defines after it.
    private static string Source(string file, string defines)
    {
        if (!files.TryGetValue(file, out var body))
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("shaders/" + file)
                ?? throw new FileNotFoundException($"shader file '{file}' is not in the shell assembly");
            using var reader = new StreamReader(stream);
            body = reader.ReadToEnd();
            files[file] = body;
        }
        return "#version 330\n" + defines + body;
    }
}
