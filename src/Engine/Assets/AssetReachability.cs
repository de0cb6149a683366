// Which assets live objects hold, found by walking fields from the scenes' components. The walk looks
// at a type once and keeps a plan of it: the fields through which an asset could be reached, and for
// arrays whether their elements could hold one. Everything else is never visited, so the bytes of an
// image or a script, numbers, texts and enums cost nothing however many there are. Values are read
// without boxing, through typed references (TypedReference) to the fields, which also costs no code
// made per field on first use (a field accessor would, and the first sweep would pay for it with a
// stall at the hand-over); array elements are read by index. The walk follows the objects themselves (a list's items
// array, a dictionary's entries, a linked list's nodes), not their enumerators, so it calls no user code and
// allocates nothing but its set of visited objects and its list of objects still to walk, which it keeps for the
// next walk. It has no depth limit: the visited set ends every cycle, and the walk keeps its own list instead of
// recursing, so a chain of any length is followed to its end (an asset at its far end is as held as one nearby).
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Assets;

/// <summary>Marks what is reachable from assets and scene objects; one walk at a time, on the main thread.</summary>
internal sealed class AssetReachability
{
    // How deep structs may nest inside structs when a type's plan is made (a struct cannot contain itself,
    // so this only bounds pathological generated types).
    private const int MaxStructNesting = 16;

    private readonly HashSet<object> held = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<object> pending = new();
    private readonly Dictionary<Type, Plan> plans = new();
    private readonly Dictionary<Type, bool> mayHold = new();

    /// <summary>Starts a walk; returns the set the walk fills with what is held.</summary>
    public HashSet<object> Begin()
    {
        held.Clear();
        return held;
    }

    /// <summary>Ends a walk: what it visited is let go (the set keeps its room for the next walk).</summary>
    public void End()
    {
        held.Clear();
        pending.Clear();
    }

    /// <summary>Marks an asset and what it refers to.</summary>
    public void Hold(Asset asset)
    {
        if (!held.Add(asset)) return;
        switch (asset)
        {
            case Sprite s: Hold(s.Texture); break;
            case SpriteAtlas a:
                Hold(a.Texture);
                foreach (var s in a.Sprites) Hold(s);
                break;
            case MaterialAsset m:
                foreach (var t in m.Textures.Values) Hold(t);
                break;
            case Documents.IHoldsAssets holder:
                foreach (var a in holder.HeldAssets) Hold(a);
                break;
        }
    }

    /// <summary>Marks what a live scene object's components and children hold.</summary>
    public void WalkObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed) WalkFields(components[i]);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) WalkObject(children[i]);
    }

    // Components are walked for their own fields; as values they are the scene's, walked from there.
    private void WalkFields(Component owner)
    {
        var plan = PlanOf(owner.GetType());
        if (plan.Kind != PlanKind.Object) return;
        WalkPlan(owner, plan);
        while (pending.TryPop(out var next)) WalkPlan(next, PlanOf(next.GetType()));
    }

    // Marks an asset at once; any other value that may lead to one waits in the list to be walked.
    private void Visit(object? value)
    {
        switch (value)
        {
            case null or SceneObject or Component or Transform: return;
            case Asset asset: Hold(asset); return;
        }
        if (PlanOf(value.GetType()).Kind == PlanKind.Skip || !held.Add(value)) return;
        pending.Push(value);
    }

    private void WalkPlan(object value, Plan plan)
    {
        switch (plan.Kind)
        {
            case PlanKind.Object:
                foreach (var path in plan.Paths) Visit(TypedReference.ToObject(TypedReference.MakeTypedReference(value, path)));
                break;
            case PlanKind.ReferenceArray:
                foreach (var item in Elements<object?>((Array)value)) Visit(item);
                break;
            case PlanKind.StructArray:
                plan.WalkStructs!(value, plan, this);
                break;
        }
    }

    // The elements of an array of any rank, in memory order (a two-dimensional grid row by row).
    private static Span<T> Elements<T>(Array array) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);

    // The references an array of structs holds: each element's own reference fields through a typed
    // reference to the element. A reference deeper inside (a struct in the element's struct) is read
    // from a copy of the element, the one place the walk boxes; such arrays are rare.
    private static void WalkStructArray<T>(object array, Plan plan, AssetReachability walk) where T : struct
    {
        var items = Elements<T>((Array)array);
        for (int i = 0; i < items.Length; i++)
        {
            var element = __makeref(items[i]);
            foreach (var f in plan.ElementFields) walk.Visit(f.GetValueDirect(element));
            if (plan.Paths.Length == 0) continue;
            object copy = items[i];
            foreach (var path in plan.Paths) walk.Visit(TypedReference.ToObject(TypedReference.MakeTypedReference(copy, path)));
        }
    }

    // ----- plans -----

    private enum PlanKind { Skip, Object, ReferenceArray, StructArray }

    private sealed class Plan
    {
        public PlanKind Kind;
        /// <summary>
        /// Paths of fields, each ending at a reference field that may lead to an asset, all fields before it structs:
        /// of the object; of an array's element struct, only those that pass through a struct of the element.
        /// </summary>
        public FieldInfo[][] Paths = [];
        /// <summary>An array's element struct's own reference fields that may lead to an asset.</summary>
        public FieldInfo[] ElementFields = [];
        public Action<object, Plan, AssetReachability>? WalkStructs;
    }

    private static readonly MethodInfo StructArrayWalker = typeof(AssetReachability).GetMethod(nameof(WalkStructArray), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The plan of an object's exact type.
    private Plan PlanOf(Type type)
    {
        if (plans.TryGetValue(type, out var plan)) return plan;
        plan = new Plan();
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (MayHold(element))
            {
                if (!element.IsValueType) plan.Kind = PlanKind.ReferenceArray;
                else
                {
                    var paths = Reach(element);
                    plan.ElementFields = paths.Where(p => p.Length == 1).Select(p => p[0]).ToArray();
                    plan.Paths = paths.Where(p => p.Length > 1).ToArray();
                    plan.Kind = PlanKind.StructArray;
                    plan.WalkStructs = StructArrayWalker.MakeGenericMethod(element).CreateDelegate<Action<object, Plan, AssetReachability>>();
                }
            }
        }
        else if (!CannotHold(type))
        {
            plan.Paths = Reach(type);
            if (plan.Paths.Length > 0) plan.Kind = PlanKind.Object;
        }
        plans[type] = plan;
        return plan;
    }

    // The fields of a type (and its bases up to the engine's component classes) through which an asset
    // may be reached: each reference field of a type that may hold one, directly or through struct fields.
    private FieldInfo[][] Reach(Type type)
    {
        var paths = new List<FieldInfo[]>();
        AddPaths([], type, paths, 0);
        return paths.ToArray();
    }

    private void AddPaths(FieldInfo[] prefix, Type type, List<FieldInfo[]> into, int depth)
    {
        if (depth >= MaxStructNesting) return;
        foreach (var f in InstanceFields(type))
        {
            if (!MayHold(f.FieldType)) continue;
            FieldInfo[] path = [.. prefix, f];
            if (!f.FieldType.IsValueType) into.Add(path);
            else AddPaths(path, f.FieldType, into, depth + 1);
        }
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPointer && !f.FieldType.IsByRefLike && !f.FieldType.IsFunctionPointer) yield return f;
    }

    // Types whose values never refer to an asset.
    private static bool CannotHold(Type t) =>
        t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)
        || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t);

    // Types the walk reaches from the scenes, never through another object's fields.
    private static bool ReachedElsewhere(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    // Whether a value of this declared type could lead to an asset. A type that can be inherited from
    // (or an interface, or object) may be anything at run time, so it may; a sealed class, struct or
    // array is known by its fields. A type met again while its own answer is being worked out counts
    // as holding, so a cycle never hides an asset.
    private bool MayHold(Type t)
    {
        if (mayHold.TryGetValue(t, out var known)) return known;
        bool result;
        if (typeof(Asset).IsAssignableFrom(t)) result = true;
        else if (CannotHold(t) || ReachedElsewhere(t)) result = false;
        else if (t.IsArray) result = MayHold(t.GetElementType()!);
        else if (!t.IsValueType && !t.IsSealed) result = true;
        else
        {
            mayHold[t] = true;
            result = false;
            foreach (var f in InstanceFields(t))
                if (MayHold(f.FieldType)) { result = true; break; }
        }
        mayHold[t] = result;
        return result;
    }
}
