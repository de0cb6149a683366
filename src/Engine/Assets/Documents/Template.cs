// A template: an object tree stored as a document, instantiated on demand under a parent. Each instance
// is built fresh from the checked plan, so references inside the tree point at the instance's own objects.
using Engine.Core;

namespace Engine.Assets.Documents;

/// <summary>A template document with one root object.</summary>
public sealed class Template : Asset, IHoldsAssets
{
    private readonly List<ObjectPlan> plans;
    private readonly List<Asset> assets;

    private Template(string name, List<ObjectPlan> plans, List<Asset> assets) : base(name)
    {
        this.plans = plans;
        this.assets = assets;
    }

    /// <summary>Parses and checks a template document; throws <see cref="DocumentException"/> naming the object and field.</summary>
    public static Template Parse(string name, ReadOnlySpan<byte> json, IAssetResolver? assets = null)
    {
        var (plans, held) = DocumentParser.Parse(name, json, assets);
        var roots = plans.Count(p => p.Parent < 0);
        if (roots != 1) throw new DocumentException(name, "", "", $"a template needs exactly one root object, found {roots}");
        return new Template(name, plans, held);
    }

    /// <summary>Number of objects one instance has.</summary>
    public int ObjectCount => plans.Count;

    /// <inheritdoc />
    public IEnumerable<Asset> HeldAssets => assets;

    /// <summary>Makes a new instance under <paramref name="parent"/> (or as a root of the scene receiving new objects) and returns its root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => DocumentBuilder.Build(Name, plans, parent)[0];
}
