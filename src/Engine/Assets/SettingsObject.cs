// Base of settings assets: plain objects whose public fields are mapped from JSON by name.
namespace Engine.Assets;

/// <summary>A settings asset; derive from it, register the type with <see cref="SettingsRegistry"/>, declare public fields.</summary>
public abstract class SettingsObject : Asset
{
    /// <summary>Creates an unnamed settings object; the loader names it after its asset.</summary>
    protected SettingsObject() : base("") { }
}
