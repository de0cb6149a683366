// The names of the game's resource packages, under the name the game's code knows them by.
using Formats.Release;

namespace Shell.Assets.Packages;

/// <summary>The five package names.</summary>
public static class PackageNameType
{
    /// <summary>The small init package, also openable from the shipped files alone.</summary>
    public const string Init = PackageNames.Init;
    /// <summary>Data: text assets and tables.</summary>
    public const string Data = PackageNames.Data;
    /// <summary>Art, stored behind filler bytes; the default package.</summary>
    public const string Art = PackageNames.Art;
    /// <summary>Raw files served as plain files.</summary>
    public const string Raw = PackageNames.Raw;
    /// <summary>The merge-two mini-game.</summary>
    public const string Mini = PackageNames.Mini;
}
