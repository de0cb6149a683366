// Makes scene objects from a checked plan. The new objects stay inactive until every component has its
// fields, then are activated, so behaviours are created with their data in place. If anything throws
// before activation, every object made so far is destroyed: a failed build leaves nothing behind.
using Engine.Core;

namespace Engine.Assets.Documents;

internal static class DocumentBuilder
{
    /// <summary>Builds the plan; roots go under <paramref name="parent"/>, or into the scene that receives new objects.</summary>
    public static List<SceneObject> Build(string document, List<ObjectPlan> plans, SceneObject? parent)
    {
        var objects = new SceneObject[plans.Count];
        var components = new Component[plans.Count][];
        var roots = new List<(SceneObject Object, bool Active)>();
        var ctx = new BuildContext(objects, components);
        var at = (Object: "", Field: "");
        try
        {
            for (var i = 0; i < plans.Count; i++)
            {
                var p = plans[i];
                at = (p.Name, "");
                var o = new SceneObject(p.Name) { Tag = p.Tag, Layer = p.Layer };
                if (p.Parent < 0)
                {
                    // Roots wait inactive; children are kept inactive by their root.
                    o.SetActive(false);
                    roots.Add((o, p.Active));
                }
                else
                {
                    o.SetParent(objects[p.Parent]);
                    if (!p.Active) o.SetActive(false);
                }
                o.Transform.LocalPosition = p.Position;
                o.Transform.LocalScale = p.Scale;
                o.Transform.LocalRotationZ = p.RotationZ;
                objects[i] = o;
                components[i] = new Component[p.Components.Count];
                for (var c = 0; c < p.Components.Count; c++)
                    components[i][c] = o.AddComponent(p.Components[c].Type);
            }
            for (var i = 0; i < plans.Count; i++)
                for (var c = 0; c < plans[i].Components.Count; c++)
                    foreach (var f in plans[i].Components[c].Fields)
                    {
                        at = (plans[i].Name, $"{ComponentRegistry.NameOf(plans[i].Components[c].Type)}.{f.Name}");
                        f.Assign(components[i][c], ctx);
                    }
        }
        catch (Exception e)
        {
            foreach (var root in roots) SceneObject.DestroyImmediate(root.Object);
            var problem = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            throw new DocumentException(document, at.Object, at.Field, "building failed: " + problem, e);
        }

        if (parent is not null)
            foreach (var (root, _) in roots) root.SetParent(parent);
        // All roots wake together, so a behaviour's creation finds every object of the document.
        var waking = roots.Where(r => r.Active).Select(r => r.Object).ToList();
        if (waking.Count > 0) waking[0].Runtime.ActivateTogether(waking);
        return roots.Select(r => r.Object).ToList();
    }
}
