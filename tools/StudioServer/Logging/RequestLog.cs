// Every request that reached the server, in arrival order, so tests can assert what a client sent.
// Request threads append while tests read snapshots, under one lock.
namespace Studio.Logging;

/// <summary>Thread-safe, append-only log of requests.</summary>
public sealed class RequestLog
{
    private readonly object gate = new(); // guards records
    private readonly List<RequestRecord> records = [];

    /// <summary>Raised after a record was added, on the request's thread.</summary>
    public event Action<RequestRecord>? Added;

    /// <summary>Appends one record.</summary>
    public void Add(RequestRecord record)
    {
        lock (gate) records.Add(record);
        Added?.Invoke(record);
    }

    /// <summary>A copy of the records so far.</summary>
    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (gate) return records.ToArray();
    }

    /// <summary>The records so far whose path is <paramref name="path"/>.</summary>
    public IReadOnlyList<RequestRecord> ForPath(string path)
    {
        lock (gate) return records.Where(r => r.Path == path).ToArray();
    }

    /// <summary>Completes with the first record (already logged or arriving later) that matches, or fails after <paramref name="timeout"/>.</summary>
    public async Task<RequestRecord> WaitForAsync(Func<RequestRecord, bool> match, TimeSpan timeout)
    {
        var found = new TaskCompletionSource<RequestRecord>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnAdded(RequestRecord record)
        {
            if (match(record)) found.TrySetResult(record);
        }
        Added += OnAdded;
        try
        {
            // Subscribed first, then the records so far: nothing can slip between the two.
            var earlier = Snapshot().FirstOrDefault(match);
            if (earlier != null) return earlier;
            return await found.Task.WaitAsync(timeout);
        }
        finally
        {
            Added -= OnAdded;
        }
    }

    /// <summary>Forgets every record.</summary>
    public void Clear()
    {
        lock (gate) records.Clear();
    }
}
