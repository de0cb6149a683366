// One reusable text builder per thread for the hot paths that build paths, URLs and log lines. Only
// builders of up to 360 characters of capacity are kept, so one long text does not pin a large buffer.
using System.Text;

namespace Game.Logic;

/// <summary>Per-thread cache of one small text builder.</summary>
public static class StringBuilderCache
{
    /// <summary>The largest capacity a cached builder may have.</summary>
    public const int MaxBuilderSize = 360;

    /// <summary>This thread's cached builder, if any.</summary>
    [ThreadStatic] public static StringBuilder? CachedInstance;

    /// <summary>A cleared builder of at least <paramref name="capacity"/>: the thread's cached one when it fits, else a new one.</summary>
    public static StringBuilder Acquire(int capacity = 16)
    {
        if (capacity <= MaxBuilderSize)
        {
            var cached = CachedInstance;
            if (cached != null && capacity <= cached.Capacity)
            {
                CachedInstance = null;
                cached.Clear();
                return cached;
            }
        }
        return new StringBuilder(capacity);
    }

    /// <summary>Keeps the builder as this thread's cached one when it is small enough; larger ones are dropped.</summary>
    public static void Release(StringBuilder builder)
    {
        if (builder.Capacity <= MaxBuilderSize) CachedInstance = builder;
    }

    /// <summary>The builder's text; the builder goes back to the cache.</summary>
    public static string GetStringAndRelease(StringBuilder builder)
    {
        var text = builder.ToString();
        Release(builder);
        return text;
    }
}
