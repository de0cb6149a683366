// A scene object: a named node of the scene tree with a transform and components.
// Activation, parenting and destruction drive the lifecycle of its behaviours through the runtime.
namespace Engine.Core;

/// <summary>A node of a scene: name, tag, layer, activation, parent and children, transform, components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates a root object in the active scene of the current runtime.</summary>
    public SceneObject(string name = "SceneObject") : this(Runtime.Require(), name, attach: true) { }

    internal SceneObject(Runtime runtime, string name, bool attach)
    {
        Runtime = runtime;
        this.name = name ?? "";
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        if (attach)
        {
            Scene = runtime.Scenes.TargetForNewObjects();
            Scene.AddRoot(this);
        }
    }

    private string name;

    /// <summary>The runtime this object lives in.</summary>
    public Runtime Runtime { get; }

    /// <summary>The object's name; renamable.</summary>
    public string Name { get => name; set => name = value ?? ""; }

    /// <summary>A free tag, "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0 to 31, that cameras and event systems filter by.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            layer = value;
        }
    }

    /// <summary>Hidden from tools and not saved.</summary>
    public bool Hidden { get; set; }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene that holds this object (its root's scene); null once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    internal bool pendingDestroy;

    /// <summary>The topmost ancestor (the object itself for a root).</summary>
    public SceneObject Root { get { var o = this; while (o.Parent != null) o = o.Parent; return o; } }

    /// <summary>Sets the own active flag; behaviours below get enable or disable callbacks as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Runtime.RefreshActivation(this);
    }

    /// <summary>Moves the object under another parent (or to the root of its scene with null).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent || IsDestroyed) return;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot parent '{Name}' to destroyed '{parent.Name}'");
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        }
        var worldPos = Transform.Position;
        var worldRot = Transform.RotationZ;
        var worldScale = Transform.LossyScale;

        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            var scene = Scene ?? Runtime.Scenes.TargetForNewObjects();
            scene.AddRoot(this);
            SetSceneRecursive(scene);
        }

        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.RotationZ = worldRot;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        Runtime.RefreshActivation(this);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void DetachFromParent()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;
    internal void AddChildInternal(SceneObject child) { children.Add(child); child.Parent = this; }
    internal void AddComponentInternal(Component c) { components.Add(c); c.Attach(this); }
    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    // ---- components ----

    /// <summary>Adds a component; a behaviour's OnCreate runs inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Runtime.AddComponent(this, new T());

    /// <summary>Adds a component of a type known at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return Runtime.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component of the given type (or a subtype, or implementing the interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to the given type.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Every component of the given type on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.children) Collect(child, into, inactive);
        }
    }

    /// <summary>The first component of the type on this object or above.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>Finds a descendant by a slash path of child names ("a/b/c"), inactive ones included.</summary>
    public SceneObject? FindChild(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current == this ? null : current;
    }

    /// <summary>Finds an active object by name across all loaded scenes; a slash path names a descendant chain.</summary>
    public static SceneObject? Find(string name) => Runtime.Require().Scenes.FindActive(name);

    // ---- lifetime ----

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Runtime.QueueDestroy(obj);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.SceneObject.Runtime.QueueDestroy(component);
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public static void DestroyImmediate(SceneObject? obj) => obj?.Runtime.DestroyNow(obj);

    /// <summary>Destroys a single component now.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.SceneObject.Runtime.DestroyNow(component);
    }

    /// <summary>Clones the subtree (components' fields copied, references inside it remapped) under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        ObjectCloner.Clone(original, parent);

    /// <summary>Keeps the object (its root) alive across scene unloads, in a hidden scene.</summary>
    public void SurviveSceneLoads() => Runtime.Scenes.MoveToSurviveScene(Root);

    public override string ToString() => Name;
}
