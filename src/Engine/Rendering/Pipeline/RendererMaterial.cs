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
    public static Material? Of(SceneObject so) => Of(On(so), InheritedBy(so));

    /// <summary>
    /// The material renderers draw with whose object has <paramref name="own"/> (or none) and whose ancestors give
    /// them <paramref name="inherited"/> (see <see cref="InheritedBy"/>; a walk down the tree carries it from parent to child).
    /// </summary>
    public static Material? Of(RendererMaterial? own, Material? inherited) => own is { Enabled: true } ? Usable(own.Material) : inherited;

    /// <summary>What the ancestors of an object give its renderers: the nearest one's material for its children, or null.</summary>
    public static Material? InheritedBy(SceneObject so) => so.Parent is { } parent ? ForChildren(On(parent), InheritedBy(parent)) : null;

    /// <summary>What an object with <paramref name="own"/> (or none), given <paramref name="inherited"/> by its ancestors, gives its children.</summary>
    public static Material? ForChildren(RendererMaterial? own, Material? inherited)
    {
        if (own is not { Enabled: true }) return inherited;
        var m = own.ChildrenMaterial ?? (own.AppliesToChildren ? own.Material : null);
        return m != null ? Usable(m) : inherited;
    }

    /// <summary>The object's first live material component, or null.</summary>
    // A plain loop: the frame builder asks for every object it draws, and a generic lookup costs more.
    public static RendererMaterial? On(SceneObject so)
    {
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RendererMaterial { IsDestroyed: false } rm) return rm;
        return null;
    }

    private static Material? Usable(Material? m) => m is { IsDestroyed: false } ? m : null;
}
