// The renderers one camera sees this frame: the draw items of its part of the frame's draw list,
// each with the layer, queue and material that filtered drawing selects by. A renderer without a
// material draws with the default sprite material: transparent queue, one untagged pass.
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.UI;

namespace Engine.Rendering.Pipeline;

/// <summary>One visible renderer: a draw item and what filtering reads of it.</summary>
public readonly record struct VisibleRenderer(int Item, int Layer, int Queue, Material? Material, Component? Owner);

/// <summary>The visible renderers of a camera, in the draw list's order.</summary>
public sealed class CullingResults
{
    private readonly List<VisibleRenderer> renderers = new();

    /// <summary>The frame's draw list the items index into.</summary>
    public UiDrawList? DrawList { get; private set; }

    public List<VisibleRenderer> Renderers => renderers;

    /// <summary>Fills the results with items [start, start + count) of <paramref name="list"/>.</summary>
    public void Fill(UiDrawList list, int start, int count)
    {
        DrawList = list;
        renderers.Clear();
        var items = list.Items;
        for (int i = start; i < start + count; i++)
        {
            var owner = items[i].Owner;
            Material? material = null;
            int layer = 0;
            if (owner != null && !owner.IsDestroyed)
            {
                var so = owner.SceneObject;
                layer = so.Layer;
                material = RendererMaterial.Of(so);
            }
            renderers.Add(new VisibleRenderer(i, layer, material?.RenderQueue ?? Shader.TransparentQueue, material, owner));
        }
    }

    public void Clear()
    {
        renderers.Clear();
        DrawList = null;
    }
}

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
