// A transfer that failed; the message names the URL (and file) and says what went wrong. KeepPartial
// says whether the bytes received so far are still good for a resumed request.
namespace Packages.Download;

/// <summary>A failed transfer of one file.</summary>
public sealed class DownloadException(string message, bool keepPartial = true, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Whether the partial file may be resumed (false when its bytes are suspect).</summary>
    public bool KeepPartial { get; } = keepPartial;
}
