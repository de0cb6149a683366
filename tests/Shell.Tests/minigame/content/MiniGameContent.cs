// The mini-game content of the repository (content/minigame), found from the test's output folder
// and read the way the game reads it: the configuration document through ConfigJson, the starting
// board by its asset name beside it.
using MergeTwo;

namespace Shell.Tests.MiniGame.Content;

public static class MiniGameContent
{
    /// <summary>The repository root (the folder holding Game.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>content/minigame.</summary>
    public static string Folder => Path.Combine(RepositoryRoot, "content", "minigame");

    /// <summary>content/minigame/art.</summary>
    public static string ArtFolder => Path.Combine(Folder, "art");

    /// <summary>A fresh configuration read from content/minigame/config.json, not yet initialised.</summary>
    public static Config LoadConfig() =>
        ConfigJson.Read(File.ReadAllBytes(Path.Combine(Folder, "config.json")), "config.json", LoadText);

    /// <summary>A text asset of the mini-game content by name (the file name without ".txt").</summary>
    public static string? LoadText(string name)
    {
        var path = Path.Combine(Folder, name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }
}
