// Draws its subtree in the popups' late pass (after the interface grab) while that pass runs. A
// frosted popup draws after everything else on its canvas; something that moves over an open popup,
// such as the lobby's flying star on its way to a shop card, would vanish behind it otherwise.
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Shell.Rendering;

namespace MergeTwo;

/// <summary>Keeps a layer of the interface in front of frosted popups.</summary>
public sealed class DrawsOverPopups : Behaviour
{
    private RendererMaterial? binding;

    protected override void LateUpdate()
    {
        if (binding == null)
        {
            if (Shader.Find(ShellShaders.PopupUnlit) is not { } shader) return;
            binding = SceneObject.AddComponent<RendererMaterial>();
            binding.Material = new Material(shader, "MiniGameOverPopups");
            binding.AppliesToChildren = true;
        }
        binding.Enabled = PopupBackdrop.PopupPassesOn(SceneObject.Runtime.RenderSettings.Renderer);
    }
}
