// A scene object's choice of material for its sprites and widgets. The frame builder resolves it
// when it records the object's draw items, so the renderer reads the material from the draw list.
using Engine.Core;
using Engine.Rendering.Materials;

namespace Engine.Rendering.Pipeline;

/// <summary>Gives the sprites and widgets of its scene object a material of their own.</summary>
public sealed class RendererMaterial : Behaviour
{
    /// <summary>The material the object's renderers draw with; null for the default sprite material.</summary>
    public Material? Material;

    /// <summary>Whether the objects below this one draw with the material too (unless they have their own).</summary>
    public bool AppliesToChildren;

    /// <summary>A material for the objects below this one instead of <see cref="Material"/> (unless they have their own).</summary>
    public Material? ChildrenMaterial;

    /// <summary>The material an object's renderers draw with: its own, else the nearest ancestor's for its children.</summary>
    public static Material? Of(SceneObject so)
    {
        for (var o = so; o != null; o = o.Parent)
        {
            var rm = o.GetComponent<RendererMaterial>();
            if (rm == null || !rm.Enabled) continue;
            Material? m = o == so ? rm.Material : rm.ChildrenMaterial ?? (rm.AppliesToChildren ? rm.Material : null);
            if (o != so && m == null) continue;
            return m is { IsDestroyed: false } ? m : null;
        }
        return null;
    }
}
