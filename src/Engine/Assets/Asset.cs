// Placeholder until the engine core lands with the real asset base type.
namespace Engine.Assets;

public abstract class Asset
{
    protected Asset(string name) { Name = name; }
    public string Name { get; set; }
}
