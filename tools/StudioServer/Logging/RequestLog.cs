// The latest requests that reached the server, in arrival order, so tests can assert what a client
// sent. Bounded: beyond Capacity records the oldest go, so a long run or a flood of requests cannot
// grow the server without limit (bodies are cut by the middleware). Request threads append while
// tests read snapshots, under one lock.
namespace Studio.Logging;

/// <summary>Thread-safe log of the last <see cref="Capacity"/> requests.</summary>
public sealed class RequestLog
{
    /// <summary>How many records a log keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 1000;

    private readonly object gate = new(); // guards records and dropped
    private readonly Queue<RequestRecord> records = new();
    private long dropped;

    /// <summary>A log that keeps the last <paramref name="capacity"/> records.</summary>
    public RequestLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>How many records are kept at most.</summary>
    public int Capacity { get; }

    /// <summary>How many of the oldest records have been let go to stay within <see cref="Capacity"/>.</summary>
    public long Dropped
    {
        get { lock (gate) return dropped; }
    }

    /// <summary>Raised after a record was added, on the request's thread.</summary>
    public event Action<RequestRecord>? Added;

    /// <summary>Appends one record, letting the oldest go when the log is full.</summary>
    public void Add(RequestRecord record)
    {
        lock (gate)
        {
            if (records.Count == Capacity)
            {
                records.Dequeue();
                dropped++;
            }
            records.Enqueue(record);
        }
        Added?.Invoke(record);
    }

    /// <summary>A copy of the records kept, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (gate) return records.ToArray();
    }

    /// <summary>The records kept whose path is <paramref name="path"/>.</summary>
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
        lock (gate)
        {
            records.Clear();
            dropped = 0;
        }
    }
}
