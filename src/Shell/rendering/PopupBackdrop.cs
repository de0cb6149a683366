// Makes a popup show the blurred scene behind it: its subtree draws after the interface grab (the
// popup pass tag), and its backdrop image (the child named "Dim", or the popup's own image) draws
// frosted from the grab, which the grab pass makes because the frosted image reads it. While the
// renderer's grab or popup pass is off (as its render settings show), or it could not grab (no interface camera seen yet, a grab
// of no pixels), the popup draws as usual.
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Frosts the scene behind a popup.</summary>
public sealed class PopupBackdrop : Behaviour
{
    /// <summary>The child whose image becomes the frosted backdrop.</summary>
    public string BackdropName = "Dim";

    private RendererMaterial? subtree, backdrop;

    protected override void LateUpdate()
    {
        if (subtree == null && !Attach()) return;
        bool on = PopupPassesOn(SceneObject.Runtime.RenderSettings.Renderer);
        subtree!.Enabled = on;
        backdrop!.Enabled = on;
    }

    private bool Attach()
    {
        var popupShader = Shader.Find(ShellShaders.PopupUnlit);
        var frostedShader = Shader.Find(ShellShaders.FrostedPanel);
        if (popupShader == null || frostedShader == null) return false;
        var popup = new Material(popupShader, "PopupUnlit");
        var frosted = new Material(frostedShader, "PopupFrosted");
        subtree = SceneObject.AddComponent<RendererMaterial>();
        var target = SceneObject.Children.FirstOrDefault(c => c.Name == BackdropName);
        if (target == null)
        {
            // The popup's own image is the backdrop; everything under it draws after the grab.
            subtree.Material = frosted;
            subtree.ChildrenMaterial = popup;
            backdrop = subtree;
        }
        else
        {
            subtree.Material = popup;
            subtree.AppliesToChildren = true;
            backdrop = target.AddComponent<RendererMaterial>();
            backdrop.Material = frosted;
        }
        return true;
    }

    /// <summary>Whether the renderer grabs the interface and draws the popup pass tag (so the popup is drawn at all).</summary>
    public static bool PopupPassesOn(RendererData? renderer)
    {
        if (renderer == null) return false;
        bool grab = false, popups = false;
        foreach (var f in renderer.Features)
        {
            if (!f.IsActive) continue;
            // A grab that cannot be made (a scale of 0, no interface camera) leaves nothing to frost with.
            if (f is WLBlurFeature { CanGrab: true }) grab = true;
            if (f is WLRenderFeature { renderObjectsPass: { } p } && p.m_ShaderTagIdList.Exists(t => t.Name == ShellShaders.PopupTag)) popups = true;
        }
        return grab && popups;
    }
}
