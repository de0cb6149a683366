// Every picture the tool writes, by sprite name, so the bundle description and the contact sheet
// list exactly what was made.
namespace MiniGameArt;

/// <summary>One written picture: its sprite name, its path under the content folder, its size and its group.</summary>
public sealed record ArtFile(string Name, string ContentPath, int Width, int Height, string Group);

/// <summary>The pictures written in one run, in the order they were made.</summary>
public sealed class ArtOutput(string contentRoot, string artFolder)
{
    private readonly List<ArtFile> files = new();

    public IReadOnlyList<ArtFile> Files => files;

    /// <summary>Where review pictures (mock screens) go, or null when none are wanted; they are not content.</summary>
    public string? ReviewFolder { get; set; }

    /// <summary>Saves a review picture when review pictures are wanted.</summary>
    public void Review(Picture picture, string name)
    {
        if (ReviewFolder is null) return;
        picture.Save(Path.Combine(ReviewFolder, name + ".png"));
    }

    /// <summary>The content folder that bundle paths are relative to.</summary>
    public string ContentRoot => contentRoot;

    /// <summary>Saves <paramref name="picture"/> as art/<paramref name="folder"/>/<paramref name="name"/>.png.</summary>
    public void Save(Picture picture, string folder, string name, string group)
    {
        if (files.Any(f => f.Name == name)) throw new InvalidOperationException($"two pictures named '{name}'");
        var path = Path.Combine(artFolder, folder, name + ".png");
        picture.Save(path);
        var relative = Path.GetRelativePath(contentRoot, path).Replace('\\', '/');
        files.Add(new ArtFile(name, relative, picture.Width, picture.Height, group));
    }

    /// <summary>The full path of a written picture.</summary>
    public string FullPath(ArtFile f) => Path.Combine(contentRoot, f.ContentPath);
}
