// Holds one reference per listed address for its scene object and gives them all back, once, when the
// object is destroyed.
namespace Game.Asset;

/// <summary>Ties asset references to a scene object's life.</summary>
public sealed class AssetAutoReleaser : IAutoReleaser
{
    /// <summary>The addresses held, one reference each, in order of adding (repeats allowed).</summary>
    public List<string> pathList = new();

    /// <summary>Set once the references were given back; a copy holds its own references, so cloning does not copy it.</summary>
    [NonSerialized] public bool isDestroy;

    /// <summary>Records an address whose reference the caller took.</summary>
    public void Add(string path)
    {
        pathList.Add(path);
        AutoReleaseManager.GetInstance().Add(this);
    }

    /// <inheritdoc />
    public override bool RemovePath(string path) => pathList.Remove(path);

    /// <inheritdoc />
    public override void OnClone()
    {
        AutoReleaseManager.GetInstance().Add(this);
        // A copy holds only what it could take a reference for.
        pathList = pathList.Where(AssetManager.IncreaseReferenceCount).ToList();
    }

    /// <inheritdoc />
    public override void OnOwnerDestroyed()
    {
        if (isDestroy) return;
        isDestroy = true;
        foreach (var p in pathList) AssetManager.DecreaseReferenceCount(p);
    }
}
