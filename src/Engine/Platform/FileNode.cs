// Tells a regular file from everything else a path can name. Opening a named pipe blocks until a
// writer comes, a device reads without end, and a link leads outside the folder it sits in, so files
// from outside (caches, settings) are opened only once they are known to be regular. On Linux this
// asks statx (its layout is the same on every architecture); elsewhere the runtime's file attributes
// stand in, which tell folders and links but not pipes. Removal never follows a link.
using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>The kind of a file system entry, and its removal.</summary>
public static partial class FileNode
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    /// <summary>The kind of the entry at <paramref name="path"/>; a final link is followed only when <paramref name="followLinks"/>.</summary>
    public static FileNodeKind KindOf(string path, bool followLinks = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return OperatingSystem.IsLinux() ? KindOfLinux(path, followLinks) : KindOfPortable(path, followLinks);
    }

    /// <summary>Whether <paramref name="path"/> names a regular file (a link counts only when <paramref name="followLinks"/>).</summary>
    public static bool IsRegularFile(string path, bool followLinks = false) => KindOf(path, followLinks) == FileNodeKind.Regular;

    /// <summary>The kind in words for messages, e.g. "a named pipe, socket or device".</summary>
    public static string Describe(FileNodeKind kind) => kind switch
    {
        FileNodeKind.Missing => "missing",
        FileNodeKind.Regular => "a regular file",
        FileNodeKind.Directory => "a folder",
        FileNodeKind.SymbolicLink => "a symbolic link",
        _ => "a named pipe, socket or device",
    };

    /// <summary>Removes whatever is at <paramref name="path"/>: a folder with its contents, else the entry itself (a link, not its target).</summary>
    public static void Remove(string path)
    {
        switch (KindOf(path))
        {
            case FileNodeKind.Missing: return;
            case FileNodeKind.Directory: Directory.Delete(path, recursive: true); return;
            default: File.Delete(path); return;
        }
    }

    private static unsafe FileNodeKind KindOfLinux(string path, bool followLinks)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
            return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? FileNodeKind.Missing : FileNodeKind.Other;
        var mode = *(ushort*)(buffer + StatxModeOffset);
        return (mode & 0xF000) switch
        {
            0x8000 => FileNodeKind.Regular,
            0x4000 => FileNodeKind.Directory,
            0xA000 => FileNodeKind.SymbolicLink,
            _ => FileNodeKind.Other,
        };
    }

    private static FileNodeKind KindOfPortable(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return FileNodeKind.Missing;
        if (info.LinkTarget != null)
        {
            if (!followLinks) return FileNodeKind.SymbolicLink;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) return FileNodeKind.Missing;
            info = target;
        }
        var attributes = info.Attributes;
        if (attributes.HasFlag(FileAttributes.Directory)) return FileNodeKind.Directory;
        return attributes.HasFlag(FileAttributes.Device) ? FileNodeKind.Other : FileNodeKind.Regular;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
