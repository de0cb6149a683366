// The faults currently set, by URL path. A key ending in "*" matches every path that starts with the
// rest of it; an exact key wins over a prefix, and the longest prefix wins among prefixes. Request
// threads take faults while tests and the control endpoint set and clear them, under one lock.
namespace Studio.Faults;

/// <summary>Thread-safe table of faults per path.</summary>
public sealed class FaultTable
{
    private readonly object gate = new(); // guards faults and remaining
    private readonly Dictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> remaining = new(StringComparer.Ordinal);

    /// <summary>Sets the fault of <paramref name="path"/> (exact, or a prefix ending in "*"), replacing any earlier one.</summary>
    public void Set(string path, Fault fault)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/') throw new ArgumentException($"fault path '{path}' must start with '/'", nameof(path));
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate)
        {
            faults[path] = fault;
            if (fault.Times is { } times) remaining[path] = times; else remaining.Remove(path);
        }
    }

    /// <summary>Removes the fault set under <paramref name="path"/>, if any.</summary>
    public void Clear(string path)
    {
        lock (gate)
        {
            faults.Remove(path);
            remaining.Remove(path);
        }
    }

    /// <summary>Removes every fault.</summary>
    public void ClearAll()
    {
        lock (gate)
        {
            faults.Clear();
            remaining.Clear();
        }
    }

    /// <summary>The faults currently set, by key.</summary>
    public IReadOnlyDictionary<string, Fault> Snapshot()
    {
        lock (gate) return faults.ToDictionary(f => f.Key, f => f.Value with { Times = remaining.TryGetValue(f.Key, out var n) ? n : null });
    }

    /// <summary>Takes the fault for one request on <paramref name="path"/>, counting down a limited fault.</summary>
    public Fault? Take(string path)
    {
        lock (gate)
        {
            var key = faults.ContainsKey(path) ? path : LongestPrefix(path);
            if (key == null) return null;
            var fault = faults[key];
            if (remaining.TryGetValue(key, out var left))
            {
                if (left <= 1) { faults.Remove(key); remaining.Remove(key); }
                else remaining[key] = left - 1;
            }
            return fault;
        }
    }

    private string? LongestPrefix(string path)
    {
        string? best = null;
        foreach (var key in faults.Keys)
        {
            if (!key.EndsWith('*')) continue;
            var prefix = key.AsSpan(0, key.Length - 1);
            if (path.AsSpan().StartsWith(prefix, StringComparison.Ordinal) && (best == null || key.Length > best.Length)) best = key;
        }
        return best;
    }
}
