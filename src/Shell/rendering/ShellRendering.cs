// The rendering statics of the shell in one reset: the features' last instances and the shader table.
namespace Shell.Rendering;

/// <summary>Resets the shell's rendering statics.</summary>
internal static class ShellRendering
{
    public static void Reset()
    {
        WLOutlineFeature.ResetInstance();
        WLBloomFeature.ResetInstance();
        WLBlurFeature.ResetInstance();
        WLEffectAlphaFeature.ResetInstance();
        WLFinalFeature.ResetInstance();
        WLBloomPass._BloomMipUp = new int[WLBloomPass.k_MaxPyramidSize];
        WLBloomPass._BloomMipDown = new int[WLBloomPass.k_MaxPyramidSize];
        Game.Logic.CSShaderManager.Reset();
    }
}
