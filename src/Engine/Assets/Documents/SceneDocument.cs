// A scene stored as a document. Registering it with the scene manager makes it loadable additively by
// name like any scene that code registers; each load builds the objects fresh from the checked plan.
using Engine.Core;

namespace Engine.Assets.Documents;

/// <summary>A scene document: root objects with their subtrees.</summary>
public sealed class SceneDocument : Asset, IHoldsAssets
{
    private readonly List<ObjectPlan> plans;
    private readonly List<Asset> assets;

    private SceneDocument(string name, List<ObjectPlan> plans, List<Asset> assets) : base(name)
    {
        this.plans = plans;
        this.assets = assets;
    }

    /// <summary>Parses and checks a scene document; throws <see cref="DocumentException"/> naming the object and field.</summary>
    public static SceneDocument Parse(string name, ReadOnlySpan<byte> json, IAssetResolver? assets = null)
    {
        var (plans, held) = DocumentParser.Parse(name, json, assets);
        return new SceneDocument(name, plans, held);
    }

    /// <summary>Number of objects the scene has.</summary>
    public int ObjectCount => plans.Count;

    /// <inheritdoc />
    public IEnumerable<Asset> HeldAssets => assets;

    /// <summary>Registers this document with a scene manager under its name; returns the scene index.</summary>
    public int Register(SceneManager scenes) => scenes.Register(Name, Build);

    /// <summary>Builds the document's objects into <paramref name="scene"/> (called by the scene manager while it builds).</summary>
    public void Build(Scene scene) => DocumentBuilder.Build(Name, plans, parent: null);
}
