// A serialised material description that the game code loads (the shell does not read it): shader key
// and file, and lists of property tokens.
using Engine.Assets;

namespace Game.Asset;

/// <summary>A material's settings asset.</summary>
public sealed class MaterialSettingsObject : SettingsObject
{
    /// <summary>The kind of description.</summary>
    public string type = "Material";
    /// <summary>The shader's key.</summary>
    public string shaderKey = "";
    /// <summary>The shader's file.</summary>
    public string shaderFileName = "";
    /// <summary>Property entries, each a list of tokens.</summary>
    public List<MaterialPropertyEntry> propertyTokenList = new();
}
