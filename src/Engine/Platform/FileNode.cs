// Tells a regular file from everything else a path can name. Opening a named pipe blocks until a
// writer comes, a device reads without end, and a link leads outside the folder it sits in, so files
// from outside (caches, settings) are opened only once they are known to be regular. On Linux this
// asks statx (its layout is the same on every architecture); elsewhere the runtime's file attributes
// stand in, which tell folders and links but not pipes. Removal never follows a link. A file with a
// second name (a hard link) is told apart too, and an open file can be checked to be the one a path
// names, so a write cannot be led through a link swapped in between.
using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>The kind of a file system entry, and its removal.</summary>
public static partial class FileNode
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxNlink = 0x4;
    private const uint StatxIno = 0x100;
    private const int StatxNlinkOffset = 16;
    private const int StatxModeOffset = 28;
    private const int StatxInoOffset = 32;
    private const int StatxDevMajorOffset = 136;
    private const int StatxDevMinorOffset = 140;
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

    /// <summary>
    /// How many names the file at <paramref name="path"/> has (its hard links; a final link is not followed);
    /// 0 when nothing is there. More than one means another name elsewhere writes the same bytes.
    /// </summary>
    public static unsafe int LinkCount(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux()) return KindOf(path) == FileNodeKind.Missing ? 0 : 1;
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxNlink, buffer) != 0) return 0;
        return (int)*(uint*)(buffer + StatxNlinkOffset);
    }

    /// <summary>
    /// Whether the open <paramref name="handle"/> is the regular file with one name that <paramref name="path"/>
    /// names now (not a link's target, not a file swapped in between the check and the open).
    /// </summary>
    public static unsafe bool IsSoleRegularFile(Microsoft.Win32.SafeHandles.SafeFileHandle handle, string path)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!OperatingSystem.IsLinux()) return IsRegularFile(path);
        byte* opened = stackalloc byte[StatxSize];
        byte* named = stackalloc byte[StatxSize];
        const uint mask = StatxType | StatxNlink | StatxIno;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, mask, opened) != 0) return false;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, mask, named) != 0) return false;
        return (*(ushort*)(opened + StatxModeOffset) & 0xF000) == 0x8000
            && *(uint*)(opened + StatxNlinkOffset) == 1
            && *(ulong*)(opened + StatxInoOffset) == *(ulong*)(named + StatxInoOffset)
            && *(uint*)(opened + StatxDevMajorOffset) == *(uint*)(named + StatxDevMajorOffset)
            && *(uint*)(opened + StatxDevMinorOffset) == *(uint*)(named + StatxDevMinorOffset);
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
