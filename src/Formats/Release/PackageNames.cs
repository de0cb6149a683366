// The names of the game's resource packages, as the packer publishes them and the shell opens them.
namespace Formats.Release;

/// <summary>The five package names.</summary>
public static class PackageNames
{
    /// <summary>The small init package, also openable from the shipped files alone.</summary>
    public const string Init = "GameInit";
    /// <summary>Data: text assets and tables.</summary>
    public const string Data = "GameData";
    /// <summary>Art, stored behind filler bytes; the default package.</summary>
    public const string Art = "GameArt";
    /// <summary>Raw files served as plain files.</summary>
    public const string Raw = "GameRaw";
    /// <summary>The merge-two mini-game.</summary>
    public const string Mini = "GameMini";
}
