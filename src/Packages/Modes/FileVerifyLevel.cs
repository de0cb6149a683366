// How closely the cache checks the files it already holds when it starts.
namespace Packages.Modes;

/// <summary>Checks of cached files at start.</summary>
public enum FileVerifyLevel
{
    /// <summary>The file exists.</summary>
    Low,
    /// <summary>The file exists and has the manifest's size.</summary>
    Middle,
    /// <summary>The file has the manifest's size and SHA-256.</summary>
    High,
}
