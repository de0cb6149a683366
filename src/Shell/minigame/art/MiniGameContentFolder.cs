// The mini-game's content as it lies in the repository (content/minigame): the configuration
// document, its starting board and the art folder. Development scenes (the screens' showcase, the
// board configuration scene) and tests read it the way the package would serve it, without packing.
namespace MergeTwo;

/// <summary>The content/minigame folder, found beside the program or above it.</summary>
public sealed class MiniGameContentFolder
{
    private MiniGameContentFolder(string root) => Root = root;

    /// <summary>The content/minigame folder.</summary>
    public string Root { get; }

    /// <summary>Its art folder.</summary>
    public string ArtFolder => Path.Combine(Root, "art");

    /// <summary>The folder above the program's or the working folder that holds content/minigame/config.json; null when none does.</summary>
    public static MiniGameContentFolder? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "minigame");
                if (File.Exists(Path.Combine(candidate, "config.json"))) return new MiniGameContentFolder(candidate);
            }
        return null;
    }

    /// <summary>The configuration read from config.json, its starting board by name beside it; not yet initialised.</summary>
    /// <exception cref="ConfigFormatException">The document or its board cannot be read.</exception>
    public Config LoadConfig()
    {
        var path = Path.Combine(Root, "config.json");
        var info = new FileInfo(path);
        if (info.Length > ConfigJson.MaxBytes)
            throw new ConfigFormatException($"{path}: {info.Length} bytes is more than the {ConfigJson.MaxBytes} a configuration may have");
        return ConfigJson.Read(File.ReadAllBytes(path), "config.json", LoadText);
    }

    /// <summary>A text of the content by asset name (the file name without ".txt"), or null.</summary>
    public string? LoadText(string name)
    {
        // Asset names are plain names; anything else is not one of ours.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return null;
        var path = Path.Combine(Root, name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The art of the folder as a sprite resolver.</summary>
    public ContentFolderArt Art() => new(ArtFolder);
}
