// One process at a time writes a package's cache: the writer holds "<Package>/write.lock" open with
// an exclusive lock for as long as its cache is open. A second copy of the game on the same data
// folder reads the cached files it can check, and its writes wait until the first copy lets go (or
// leave the disk alone, where waiting is not possible). The lock is the operating system's, so it
// goes with the process however that ends; it is advisory, which the SHA-256 check of every file
// that enters the cache backs up.
using Engine.Platform;

namespace Packages.FileSystems;

/// <summary>The write lock of one package's cache.</summary>
internal sealed class CacheWriteLock(string path, string package) : IDisposable
{
    // Guards `held` and `closed`; transfers on worker threads ask for the lock while the main thread closes it.
    private readonly object gate = new();
    private FileStream? held;
    private bool closed;
    private bool toldWaiting;

    /// <summary>The lock file.</summary>
    public string Path { get; } = path;

    /// <summary>Whether this process holds the lock.</summary>
    public bool IsHeld
    {
        get { lock (gate) return held != null; }
    }

    /// <summary>Takes the lock if it is free; returns whether this process holds it now.</summary>
    public bool TryTake()
    {
        lock (gate)
        {
            if (held != null) return true;
            if (closed) return false;
            try
            {
                // A link or pipe under the lock's name is removed, never opened.
                var kind = FileNode.KindOf(Path);
                if (kind is not (FileNodeKind.Missing or FileNodeKind.Regular)) FileNode.Remove(Path);
                held = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                if (toldWaiting) EngineLog.Info($"cache of {package}: the other copy of the game let go of the cache; this one writes it now");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!toldWaiting)
                {
                    toldWaiting = true;
                    EngineLog.Warning($"cache of {package}: another copy of the game is writing it ({Path}); this one reads the checked files and waits to write");
                }
                return false;
            }
        }
    }

    /// <summary>
    /// Waits until this process holds the lock, asking again every <paramref name="interval"/> of <paramref name="clock"/>,
    /// or until <paramref name="noLongerNeeded"/> (asked between the tries) says the wait is over; returns whether the lock is held.
    /// </summary>
    public async Task<bool> WaitAsync(TimeProvider clock, TimeSpan interval, Func<bool> noLongerNeeded, CancellationToken cancel)
    {
        while (!TryTake())
        {
            lock (gate)
                if (closed) throw new ObjectDisposedException(Path, $"the cache of {package} was closed");
            if (noLongerNeeded()) return false;
            await Task.Delay(interval, clock, cancel).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>Lets go of the lock for good.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            held?.Dispose();
            held = null;
        }
    }
}
