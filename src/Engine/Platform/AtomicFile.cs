// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same folder,
// are flushed to the disk, and the temporary file is renamed over the old one. Readers therefore see
// the old file or the new one, never a mix. Used for every file the game keeps between runs.
// A write killed half-way leaves its temporary file ("name.<hex>.tmp") behind; every open of the file
// through this class, for reading or writing, deletes such leftovers first, so they never pile up.
// Temporary files that this process is writing at that moment are left alone.
using System.Collections.Concurrent;

namespace Engine.Platform;

/// <summary>Crash-safe replacement of whole files, and reads that clear what killed writes left behind.</summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    // The temporary files of writes in progress in this process; another thread's cleaning must not take them.
    private static readonly ConcurrentDictionary<string, byte> inFlight = new(StringComparer.Ordinal);

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, creating its folder if needed.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        DeleteLeftovers(full);
        // Same folder, so the rename never crosses file systems and stays atomic.
        var temp = Path.Combine(folder, $"{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
        inFlight.TryAdd(temp, 0);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally { inFlight.TryRemove(temp, out _); }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with UTF-8 text (no byte-order mark).</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Whether the file exists, after deleting what interrupted writes of it left behind.</summary>
    public static bool Exists(string path)
    {
        DeleteLeftovers(path);
        return File.Exists(path);
    }

    /// <summary>The whole file, after deleting what interrupted writes of it left behind.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        DeleteLeftovers(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is skipped), after deleting what interrupted writes of it left behind.</summary>
    public static string ReadAllText(string path)
    {
        DeleteLeftovers(path);
        return File.ReadAllText(path);
    }

    /// <summary>Deletes temporary files that an interrupted write of <paramref name="path"/> left behind.</summary>
    public static void DeleteLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return;
        var name = Path.GetFileName(full);
        if (name.Length == 0) return;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, name + ".*" + TempSuffix).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var candidate in candidates)
            if (IsLeftoverOf(name, Path.GetFileName(candidate)) && !inFlight.ContainsKey(candidate))
                TryDelete(candidate);
    }

    // Exactly "name.<hex digits>.tmp": other files that happen to start with the name are the player's.
    private static bool IsLeftoverOf(string name, string candidate)
    {
        if (candidate.Length <= name.Length + 1 + TempSuffix.Length
            || !candidate.StartsWith(name + ".", StringComparison.Ordinal)
            || !candidate.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        var middle = candidate.AsSpan(name.Length + 1, candidate.Length - name.Length - 1 - TempSuffix.Length);
        foreach (var c in middle)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
