// A handle for a scene of a package, loaded additively into the current runtime.
using Engine.Core;

namespace Packages.Loading;

/// <summary>One scene loaded from a package.</summary>
public sealed class SceneHandle : HandleBase
{
    internal SceneHandle(AssetProvider provider) : base(provider) { }

    /// <summary>The scene once loaded, or null.</summary>
    public Scene? SceneObject => Provider is { IsDone: true } p ? p.Scene : null;

    /// <summary>Runs when the scene is loaded (or failed); at once when it has.</summary>
    public event Action<SceneHandle> Completed
    {
        add => OnProviderCompleted(() => value(this));
        remove { }
    }
}
