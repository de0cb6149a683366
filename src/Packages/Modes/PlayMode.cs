// How a package finds its files.
namespace Packages.Modes;

/// <summary>The play modes of a package.</summary>
public enum PlayMode
{
    /// <summary>Bundles built in memory from the loose content folder; version "Simulate".</summary>
    EditorSimulate,
    /// <summary>Shipped files only.</summary>
    Offline,
    /// <summary>Shipped files, a cache in the persistent data folder, and a CDN with main and fallback roots.</summary>
    Host,
    /// <summary>Everything fetched from the CDN into memory; no cache.</summary>
    Web,
}
