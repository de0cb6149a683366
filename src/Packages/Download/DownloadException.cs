// A failed transfer; the message names the URL (and file) and says what went wrong. KeepPartial says
// whether the bytes received so far are still good for a resumed request, Kind what sort of fault it
// was: only network faults are worth another attempt and count against the root that answered.
namespace Packages.Download;

/// <summary>What sort of fault ended a transfer.</summary>
public enum DownloadFailureKind
{
    /// <summary>The root did not answer, answered with an error, too slowly, or sent bytes that are not the file.</summary>
    Network,
    /// <summary>The disk is full: another attempt cannot help until space is freed.</summary>
    DiskFull,
    /// <summary>The local file system refused (rights, a folder in the way); another attempt cannot help.</summary>
    Local,
}

/// <summary>A failed transfer of one file.</summary>
public sealed class DownloadException(string message, bool keepPartial = true, Exception? inner = null, DownloadFailureKind kind = DownloadFailureKind.Network)
    : Exception(message, inner)
{
    /// <summary>Whether the partial file may be resumed (false when its bytes are suspect).</summary>
    public bool KeepPartial { get; } = keepPartial;

    /// <summary>What sort of fault it was.</summary>
    public DownloadFailureKind Kind { get; } = kind;

    /// <summary>Whether another attempt (on either root) may succeed.</summary>
    public bool Retryable => Kind == DownloadFailureKind.Network;

    /// <summary>The fault of a local write, classified (a full disk says so).</summary>
    public static DownloadException Local(string what, IOException e) =>
        IsDiskFull(e)
            ? new DownloadException($"{what}: the disk is full ({e.Message})", keepPartial: true, e, DownloadFailureKind.DiskFull)
            : new DownloadException($"{what}: {e.Message}", keepPartial: false, e, DownloadFailureKind.Local);

    /// <summary>Whether an I/O error says the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(IOException e)
    {
        // Unix: errno in the HResult (ENOSPC 28, EDQUOT 122); Windows: ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL.
        var code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 0x70 or 0x27 : e.HResult is 28 or 122;
    }
}
