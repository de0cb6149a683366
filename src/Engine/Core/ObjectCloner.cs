// Deep clone of a scene-object subtree. Component fields are copied; references to objects,
// components and transforms inside the subtree point at the copies; lists, arrays and
// [Serializable] records are copied too; assets, delegates' targets outside and [NonSerialized]
// fields are not. Behaviours of the copy are created only once the whole copy is built.
using System.Collections;
using System.Reflection;

// [Serializable] and [NonSerialized] are used here only as markers of what a copy shares.
#pragma warning disable SYSLIB0050

namespace Engine.Core;

/// <summary>
/// Cloning takes two passes, because a field may refer to a component that comes later in the tree.
/// CloneTree first builds every object and blank component, recording each source and its copy in
/// an identity map. CopyFields then fills the components, with Remap swapping references through
/// that finished map. Only after that does Clone attach the root and activate it.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Records are not entered in the map, so this limit is what ends a cycle of them. A record
    /// whose field points to itself is copied at depths 0 to 15, and the sixteenth copy then refers
    /// to the original. Array and list levels count towards the depth too.
    /// </summary>
    private const int MaxRecordDepth = 16;
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed '{original.Name}'");
        var runtime = original.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();

        var root = CloneTree(runtime, original, map, pairs);
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);

        // Attach first, inactive, so the copy's behaviours are created with every field in place.
        bool wasActive = root.ActiveSelf;
        root.SetActiveSilently(false);
        if (parent != null) root.SetParent(parent);
        else
        {
            var scene = runtime.Scenes.TargetForNewObjects();
            scene.AddRoot(root);
        }
        root.SetActive(wasActive);
        return root;
    }

    private static SceneObject CloneTree(Runtime runtime, SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(runtime, source.Name, attach: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            Hidden = source.Hidden,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        // Cleared even when the source is active, since nothing in the copy may count as running
        // before Clone activates the root.
        copy.ActiveInHierarchy = false;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (c.IsDestroyed) continue;
            // The constructor runs here, so fields that FieldsOf leaves out keep the values it
            // gave them.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            runtime.AttachSilently(copy, cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CloneTree(runtime, child, map, pairs);
            copy.AddChildInternal(childCopy);
        }
        return copy;
    }

    private static void CopyFields(object source, object copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(copy, Remap(f.GetValue(source), map, 0));
    }

    private static object? Remap(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component or Transform:
                // No map entry means the target lies outside the subtree, and the copy shares it
                // with the source.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(elementType, array.Length);
                    for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), map, depth + 1), i);
                    return result;
                }
        }
        var type = value.GetType();
        // A struct is taken whole, so references inside it still point at the source's objects.
        if (type.IsValueType || value is Delegate) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(Remap(item, map, depth + 1));
            return list;
        }
        // Whatever fails one of these tests is shared by reference, as assets must be.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && depth < MaxRecordDepth && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Assets.Asset).IsAssignableFrom(type))
        {
            var record = Activator.CreateInstance(type)!;
            foreach (var f in FieldsOf(type)) f.SetValue(record, Remap(f.GetValue(value), map, depth + 1));
            return record;
        }
        return value;
    }

    // Fields of the type and its bases up to (not including) the engine's own base classes.
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // Stopping at the engine bases leaves the copy its own owner and lifecycle flags.
            // Copying `created` or `live` would make a new behaviour look as if its callbacks had
            // already run.
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                // Reflection does not return a base type's private fields from the derived type,
                // hence one query per level.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                    // Event subscribers therefore stay with the source.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            return fieldCache[type] = fields.ToArray();
        }
    }
}
