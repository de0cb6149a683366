// Only one process packs the demo at a time: the launcher, the demo tests and the start-up benchmark
// may all find out/ stale at once (a fresh clone), and two packers writing the same files would leave
// a mix. The lock is an exclusively opened file beside the output; the operating system frees it when
// its holder ends, also when it crashes.
namespace Demo;

/// <summary>A lock on the demo's output folder, held while it is checked and packed.</summary>
public static class PackLock
{
    /// <summary>Waits until no other process holds the lock of <paramref name="outputRoot"/> and takes it.</summary>
    /// <exception cref="TimeoutException">Another process held it for longer than <paramref name="timeout"/>.</exception>
    public static IDisposable Take(string outputRoot, TimeSpan timeout)
    {
        Directory.CreateDirectory(outputRoot);
        var path = Path.Combine(outputRoot, ".pack.lock");
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
            catch (IOException e) { throw new TimeoutException($"another process has been packing into {outputRoot} for over {timeout.TotalSeconds:F0} s", e); }
        }
    }
}
