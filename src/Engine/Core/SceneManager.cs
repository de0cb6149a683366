// Named scenes that content registers, loaded and unloaded additively with completion callbacks.
// Loads and unloads happen in the main-thread queue phase, never inside the caller's frame step.
namespace Engine.Core;

/// <summary>The registry of scenes and the set of loaded ones.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, Action<Scene> Build)> registered = new();
    private readonly List<Scene> loaded = new();
    private Scene? surviveScene;
    private Scene? buildingScene;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>The scene new root objects go into.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Number of loaded scenes, the hidden survive scene not counted.</summary>
    public int LoadedCount => loaded.Count;

    /// <summary>The i-th loaded scene in load order.</summary>
    public Scene GetLoadedAt(int i) => loaded[i];

    /// <summary>Loaded scenes, then the hidden survive scene if it exists.</summary>
    public IEnumerable<Scene> AllScenes => surviveScene == null ? loaded.ToArray() : loaded.Append(surviveScene).ToArray();

    /// <summary>Names of the registered scenes in registration (index) order.</summary>
    public IReadOnlyList<string> RegisteredNames => registered.Select(r => r.Name).ToArray();

    /// <summary>Registers a named scene; its index is the registration order. Re-registering a name replaces its builder.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        int existing = registered.FindIndex(r => r.Name == name);
        if (existing >= 0) { registered[existing] = (name, build); return existing; }
        registered.Add((name, build));
        return registered.Count - 1;
    }

    public bool IsRegistered(string name) => registered.Any(r => r.Name == name);

    /// <summary>Whether a scene of this name is loaded.</summary>
    public bool IsLoaded(string name) => loaded.Any(s => s.Name == name);

    /// <summary>The loaded scene of this name, or null.</summary>
    public Scene? GetLoaded(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads a registered scene beside the loaded ones; <paramref name="done"/> runs once it is built.</summary>
    public void LoadAdditive(string name, Action<Scene>? done = null)
    {
        int index = registered.FindIndex(r => r.Name == name);
        if (index < 0) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        LoadAdditive(index, done);
    }

    /// <summary>Loads a registered scene by its index.</summary>
    public void LoadAdditive(int index, Action<Scene>? done = null)
    {
        if (index < 0 || index >= registered.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene registered at index {index}");
        runtime.MainThread.Post(() =>
        {
            var scene = BuildNow(index);
            done?.Invoke(scene);
        });
    }

    /// <summary>Builds a registered scene at once (hosts use it for the first scene).</summary>
    public Scene LoadNow(string name)
    {
        int index = registered.FindIndex(r => r.Name == name);
        if (index < 0) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        return BuildNow(index);
    }

    private Scene BuildNow(int index)
    {
        var (name, build) = registered[index];
        var scene = new Scene(name, index, hidden: false);
        loaded.Add(scene);
        ActiveScene ??= scene;
        var outer = buildingScene;
        buildingScene = scene;
        try { build(scene); }
        catch (Exception e)
        {
            Platform.EngineLog.Error($"scene '{name}' failed to build: {e.Message}");
            Platform.EngineLog.Exception(e);
        }
        finally { buildingScene = outer; }
        return scene;
    }

    /// <summary>Unloads a loaded scene by name, destroying its objects; <paramref name="done"/> runs afterwards.</summary>
    public void Unload(string name, Action? done = null)
    {
        if (!IsLoaded(name)) throw new ArgumentException($"scene '{name}' is not loaded", nameof(name));
        runtime.MainThread.Post(() =>
        {
            var scene = GetLoaded(name);
            if (scene != null) UnloadNow(scene);
            done?.Invoke();
        });
    }

    /// <summary>Unloads the loaded scene with this registration index.</summary>
    public void Unload(int index, Action? done = null)
    {
        var scene = loaded.FirstOrDefault(s => s.Index == index)
            ?? throw new ArgumentException($"no loaded scene has index {index}", nameof(index));
        Unload(scene.Name, done);
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) runtime.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = loaded.FirstOrDefault();
    }

    /// <summary>Makes a loaded scene the one new objects go into.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"scene '{scene.Name}' is not loaded", nameof(scene));
        ActiveScene = scene;
    }

    internal Scene TargetForNewObjects()
    {
        if (buildingScene != null) return buildingScene;
        if (ActiveScene != null) return ActiveScene;
        var untitled = new Scene("Untitled", -1, hidden: false);
        loaded.Add(untitled);
        ActiveScene = untitled;
        return untitled;
    }

    internal void MoveToSurviveScene(SceneObject root)
    {
        surviveScene ??= new Scene("SurviveSceneLoads", -1, hidden: true);
        if (root.Scene == surviveScene) return;
        root.Scene?.RemoveRoot(root);
        surviveScene.AddRoot(root);
    }

    internal SceneObject? FindActive(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        string first = slash < 0 ? name : name[..slash];
        foreach (var scene in AllScenes)
            foreach (var root in scene.Roots)
            {
                if (slash >= 0)
                {
                    if (root.Name != first || !root.ActiveInHierarchy) continue;
                    var child = root.FindChild(name[(slash + 1)..]);
                    if (child is { ActiveInHierarchy: true }) return child;
                    continue;
                }
                var found = FindInTree(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindInTree(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var found = FindInTree(c, name);
            if (found != null) return found;
        }
        return null;
    }

    internal void DropAll()
    {
        foreach (var scene in AllScenes)
            foreach (var root in scene.Roots.ToArray()) runtime.DestroyNow(root);
        loaded.Clear();
        surviveScene = null;
        ActiveScene = null;
    }
}
