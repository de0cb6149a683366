// Entries a hostile hand can leave in a cache: named pipes, sockets, folders, links and second names
// (hard links) of outside files under the names of our files.
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Packages.Tests;

internal static class OddFiles
{
    /// <summary>Puts an entry of <paramref name="kind"/> ("fifo", "socket", "directory", or "link" to <paramref name="target"/>) at <paramref name="path"/>, replacing what is there.</summary>
    public static void Make(string path, string kind, string? target = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Engine.Platform.FileNode.Remove(path);
        switch (kind)
        {
            case "fifo":
                if (MakeFifo(path, 0b110_110_110) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
                break;
            case "socket":
                // A socket path may have at most 108 bytes: it is bound at a short one and moved into place.
                var shortPath = Path.Combine(Path.GetTempPath(), "s" + Guid.NewGuid().ToString("N")[..8]);
                // (moved while bound: closing the socket deletes the path it was bound at)
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(shortPath));
                    File.Move(shortPath, path);
                }
                break;
            case "directory":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "x");
                break;
            case "link":
                File.CreateSymbolicLink(path, target ?? throw new ArgumentNullException(nameof(target)));
                break;
            case "hardlink":
                if (Link(target ?? throw new ArgumentNullException(nameof(target)), path) != 0) throw new IOException($"link {target} {path} failed: errno {Marshal.GetLastPInvokeError()}");
                break;
            default:
                throw new ArgumentException($"unknown kind '{kind}'", nameof(kind));
        }
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
