// One property of a material description: its tokens.
namespace Game.Asset;

/// <summary>One property entry of a material description.</summary>
[Serializable]
public sealed class MaterialPropertyEntry
{
    /// <summary>The property's tokens.</summary>
    public string[] tokens = [];
}
