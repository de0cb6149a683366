// The base of every asset: something loaded by name (from a bundle, a file or code) and shared
// by reference between the objects that use it.
namespace Engine.Assets;

/// <summary>A named, shareable resource.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name ?? "";

    public string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
