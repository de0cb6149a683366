// The content folder that packing and editor simulation read from. Paths in description files are relative to it and must
// stay inside it: no rooted paths, no "..", no backslashes, and the resolved file must lie under the root.
namespace Packages.Content;

/// <summary>Reads files from the content folder by checked relative path.</summary>
public sealed class ContentFolder
{
    /// <summary>The content folder at <paramref name="root"/>.</summary>
    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new ContentException($"content folder '{Root}' does not exist");
    }

    /// <summary>The absolute content folder.</summary>
    public string Root { get; }

    /// <summary>The absolute path of a relative content path; throws <see cref="ContentException"/> for one that would leave the folder.</summary>
    public string PathOf(string relative, string where)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains(':')
            || relative.Split('/').Any(s => s is "" or "." or ".."))
            throw new ContentException($"{where}: '{relative}' is not a relative path inside the content folder");
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException($"{where}: '{relative}' leaves the content folder");
        return full;
    }

    /// <summary>The bytes of a content file.</summary>
    public byte[] Read(string relative, string where)
    {
        var path = PathOf(relative, where);
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{where}: cannot read '{relative}': {(e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message)}", e);
        }
    }

    /// <summary>The UTF-8 text of a content file.</summary>
    public string ReadText(string relative, string where) => System.Text.Encoding.UTF8.GetString(Read(relative, where));
}
