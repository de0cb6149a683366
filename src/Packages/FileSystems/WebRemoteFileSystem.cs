// Web play: bundles are fetched from the CDN into memory and checked (size, SHA-256) before they are
// opened (bytes that fail are asked of the fallback root); nothing is written to disk. One fetch per file is shared by every waiter.
using Packages.Download;
using Packages.Manifest;
using Packages.Modes;
using Packages.Services;

namespace Packages.FileSystems;

/// <summary>A package whose files come from the CDN into memory.</summary>
public sealed class WebRemoteFileSystem
{
    private readonly object gate = new(); // guards fetches
    private readonly Dictionary<string, Task<byte[]>> fetches = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;

    /// <summary>Fetches files of a package from <paramref name="parameters"/>' CDN.</summary>
    public WebRemoteFileSystem(WebRemoteFileSystemParameters parameters, TimeProvider clock)
    {
        Remote = parameters.Remote;
        Decryption = parameters.Decryption;
        Timeout = parameters.Timeout;
        this.clock = clock;
    }

    /// <summary>The CDN's URLs.</summary>
    public IRemoteServices Remote { get; }

    /// <summary>Opens the downloaded bundles; null for plain ones.</summary>
    public IWebDecryptionServices? Decryption { get; }

    /// <summary>How long a fetch may take.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The checked bytes of <paramref name="bundle"/>.</summary>
    public Task<byte[]> Fetch(ManifestBundle bundle)
    {
        lock (gate)
        {
            if (fetches.TryGetValue(bundle.FileName, out var running) && !running.IsFaulted) return running;
            // Bytes that fail the check are asked of the fallback root too.
            var task = HttpFetch.WithFallbackAsync(Remote, async urlOf =>
            {
                var url = urlOf(bundle.FileName);
                var bytes = await HttpFetch.GetBytesAsync(url, bundle.Size, Timeout, clock, CancellationToken.None).ConfigureAwait(false);
                if (bytes.Length != bundle.Size) throw new DownloadException($"{url}: {bytes.Length} bytes arrived, the manifest lists {bundle.Size}");
                var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
                if (sha != bundle.Sha256) throw new DownloadException($"{url}: SHA-256 {sha} is not the {bundle.Sha256} the manifest lists");
                return bytes;
            });
            fetches[bundle.FileName] = task;
            return task;
        }
    }
}
