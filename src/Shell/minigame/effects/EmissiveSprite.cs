// Draws its object's sprite with the emissive material, brighter than white by Intensity, so that on
// the camera that blooms ("top_scene_camera") its bright middle glows. While the renderer's bloom is
// off (or there is no pipeline, as on the headless host: the render settings show none) the sprite draws as usual, so a plain frame
// looks as the art was painted.
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Shell.Rendering;

namespace MergeTwo;

/// <summary>Makes a sprite glow under the bloom pass.</summary>
public sealed class EmissiveSprite : Behaviour
{
    /// <summary>How much brighter than its picture the sprite draws.</summary>
    public float Intensity = 1.8f;

    private static readonly int IntensityId = ShaderProperty.ToId("_Intensity");
    private RendererMaterial? binding;
    private Material? material;

    /// <summary>The material the sprite draws with while bloom is on; null until the shell's shaders are registered.</summary>
    public Material? Material => material;

    protected override void LateUpdate()
    {
        if (binding == null)
        {
            // The shaders are registered when the window's pipeline is made, on its first frame.
            if (Shader.Find(ShellShaders.Emissive) is not { } shader) return;
            material = new Material(shader, "MiniGameEmissive");
            binding = SceneObject.AddComponent<RendererMaterial>();
            binding.Material = material;
        }
        material!.SetFloat(IntensityId, Intensity);
        binding.Enabled = BloomOn(SceneObject.Runtime.RenderSettings.Renderer);
    }

    /// <summary>Whether the renderer has an active bloom feature.</summary>
    public static bool BloomOn(RendererData? renderer)
    {
        if (renderer == null) return false;
        foreach (var f in renderer.Features)
            if (f is WLBloomFeature && f.IsActive) return true;
        return false;
    }
}
