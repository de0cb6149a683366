// A loaded scene: a named list of root objects.
namespace Engine.Core;

/// <summary>A scene: named roots, loaded additively beside other scenes.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int index, bool hidden)
    {
        Name = name;
        Index = index;
        Hidden = hidden;
    }

    public string Name { get; }

    /// <summary>Registration index of the scene; -1 for scenes that were not registered.</summary>
    public int Index { get; }

    /// <summary>The hidden scene that keeps survive-scene-loads objects; not counted among loaded scenes.</summary>
    public bool Hidden { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); o.SetSceneRecursive(this); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => Name;
}
