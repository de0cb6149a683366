// The shell's renderer: its configuration asset (the features in order with their settings and the
// materials they use) and the pipeline the window draws through. The asset's feature types are the
// shell's WL features, allowed by name here; no other type name from the asset is accepted.
using System.Reflection;
using System.Text.Json;
using Engine.Rendering.Commands;
using Engine.Rendering.Gl;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Builds the shell's render pipeline from its configuration asset.</summary>
public static class ShellRenderer
{
    /// <summary>The feature types a renderer asset of the shell may name.</summary>
    public static RendererFeatureTypes FeatureTypes() => new RendererFeatureTypes()
        .Register<WLRenderFeature>("WLRenderFeature", (f, j, o) => f.settings = j.Deserialize<WLRenderObjectsSettings>(o) ?? new())
        .Register<WLOutlineFeature>("WLOutlineFeature", (f, j, o) => f.settings = j.Deserialize<WLOutLineObjectsSettings>(o) ?? new())
        .Register<WLBloomFeature>("WLBloomFeature", (f, j, o) => f.settings = j.Deserialize<WLBloomObjectsSettings>(o) ?? new())
        .Register<WLBlurFeature>("WLBlurFeature", (f, j, o) => f.settings = j.Deserialize<WLBlurFeature.UIGrabPassSetting>(o) ?? new())
        .Register<WLEffectAlphaFeature>("WLEffectAlphaFeature", (f, j, o) => f.settings = j.Deserialize<WLEffectAlphaSettings>(o) ?? new())
        .Register<WLFinalFeature>("WLFinalFeature", (f, j, o) => { });

    /// <summary>The shipped renderer asset's text.</summary>
    public static string AssetText()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("ShellRenderer.json")
            ?? throw new FileNotFoundException("the renderer asset ShellRenderer.json is not in the shell assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Registers the shaders and reads the shipped renderer asset (every feature created).</summary>
    public static RendererData LoadData()
    {
        ShellShaders.RegisterAll();
        return RendererData.Parse("ShellRenderer.json", AssetText(), FeatureTypes());
    }

    /// <summary>The pipeline the window draws through (GL executor made on the first frame).</summary>
    public static RenderPipeline CreateWindowPipeline() => new(LoadData(), () => new GlRenderDevice());

    /// <summary>The same pipeline without a GPU: every command is recorded.</summary>
    public static RenderPipeline CreateRecordingPipeline(out CommandRecorder recorder)
    {
        var rec = new CommandRecorder();
        recorder = rec;
        return new RenderPipeline(LoadData(), () => rec);
    }
}
