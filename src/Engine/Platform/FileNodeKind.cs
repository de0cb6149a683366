// What a path names on disk, seen without following a final symbolic link unless asked to.
namespace Engine.Platform;

/// <summary>The kind of the file system entry at a path.</summary>
public enum FileNodeKind
{
    /// <summary>Nothing is there (or a folder on the way is missing).</summary>
    Missing,

    /// <summary>A regular file: the only kind whose bytes are read.</summary>
    Regular,

    /// <summary>A directory.</summary>
    Directory,

    /// <summary>A symbolic link (only when links are not followed).</summary>
    SymbolicLink,

    /// <summary>A named pipe, socket, device, or an entry that cannot be looked at: never opened.</summary>
    Other,
}
