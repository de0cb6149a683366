// Strings for the texts of text labels set from Lua: a label whose new text has as many UTF-16 units
// as its old one gets its string rewritten in place; other lengths come from per-length free queues
// (at most poolDelta each) or are made. The pool rewrites and recycles only strings it made and that
// are still assigned by it to that label: a string from anywhere else is never changed.
using System.Text;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Shell.Scripting.Binding;

/// <summary>Pooled strings of text labels, by text id.</summary>
public static class TextStringPool
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Dictionary<int, string> inUsePool = new();
        public Dictionary<int, Queue<string>> unUsePool = new();
        public List<TextLabel> aryText = new();
        public int poolDelta = 30;
        public HashSet<string> owned = new(ReferenceEqualityComparer.Instance);
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static Dictionary<int, string> inUsePool { get => S.inUsePool; set => S.inUsePool = value; }
    private static Dictionary<int, Queue<string>> unUsePool { get => S.unUsePool; set => S.unUsePool = value; }
    private static List<TextLabel> aryText { get => S.aryText; set => S.aryText = value; }
    private static int poolDelta { get => S.poolDelta; set => S.poolDelta = value; }
    // Every string the pool made and has not let go of (free or in use).
    private static HashSet<string> owned { get => S.owned; set => S.owned = value; }

    /// <summary>The most free strings kept per length.</summary>
    public static int PoolDelta => poolDelta;

    /// <summary>The string for label <paramref name="textId"/> holding <paramref name="utf8"/>; <paramref name="oldString"/> is its current text.</summary>
    public static string AllocateString(int textId, string? oldString, ReadOnlySpan<byte> utf8)
    {
        int n = StringPoolUtils.CalcUnicodeLength(utf8);
        bool ours = oldString != null && inUsePool.TryGetValue(textId, out var assigned) && ReferenceEquals(assigned, oldString);
        if (ours && oldString!.Length == n)
        {
            StringPoolUtils.ModifyString(utf8, oldString);
            return oldString;
        }
        if (ours && oldString!.Length > 0) Recycle(oldString);
        else if (inUsePool.TryGetValue(textId, out var replaced))
        {
            // The label's text was set past the pool: its old pooled string may be held elsewhere now,
            // so it is let go of, never reused.
            owned.Remove(replaced);
        }
        string s;
        if (n > 0 && unUsePool.TryGetValue(n, out var queue) && queue.Count > 0) s = queue.Dequeue();
        else
        {
            s = n == 0 ? "" : new string('\0', n);
            if (n > 0) owned.Add(s);
        }
        if (n > 0) StringPoolUtils.Decode(utf8, StringPoolUtils.Writable(s));
        inUsePool[textId] = s;
        if (StringPoolUtils.debug) EngineLog.Info($"<color=#FFF811>添加text缓存[{NameOf(textId, "<No Name>")}.{textId}]=[{s}]</color>");
        return s;
    }

    // A free string of its length, or dropped once that queue is full.
    private static void Recycle(string s)
    {
        if (!owned.Contains(s)) return;
        if (!unUsePool.TryGetValue(s.Length, out var queue)) unUsePool[s.Length] = queue = new Queue<string>();
        if (queue.Count < poolDelta) queue.Enqueue(s);
        else owned.Remove(s);
    }

    /// <summary>Label <paramref name="textId"/> is gone: its pooled string becomes free.</summary>
    public static void OnTextGC(int textId, string? oldString)
    {
        if (textId != 0 && inUsePool.Remove(textId, out var assigned))
        {
            if (!string.IsNullOrEmpty(oldString) && ReferenceEquals(assigned, oldString)) Recycle(oldString);
            // The label holds another text now: its old pooled string may be held elsewhere, so the
            // pool lets go of it rather than keep it for ever.
            else owned.Remove(assigned);
        }
        if (StringPoolUtils.debug) EngineLog.Info($"<color=#FFF811>回收text[{NameOf(textId, "<No Name>")}.{textId}]=[{oldString}]</color>");
    }

    /// <summary>Frees the string of one label (pools on only).</summary>
    public static void GCSingle(TextLabel text)
    {
        if (StringPoolUtils.mute) OnTextGC(text.TextId, text.Text);
    }

    /// <summary>Frees the strings of every label under <paramref name="root"/>, inactive ones included (pools on only).</summary>
    public static void GCRoot(SceneObject root)
    {
        if (!StringPoolUtils.mute) return;
        aryText.Clear();
        aryText.AddRange(root.GetComponentsInChildren<TextLabel>(includeInactive: true));
        foreach (var text in aryText) OnTextGC(text.TextId, text.Text);
        aryText.Clear();
    }

    /// <summary>Does nothing.</summary>
    public static void RemoveByTextId() { }

    /// <summary>Forgets the entries of labels that no longer exist; their strings are not recycled.</summary>
    public static void Optimize()
    {
        foreach (var id in inUsePool.Keys.Where(id => TextLabel.FindById(id) == null).ToList())
        {
            owned.Remove(inUsePool[id]);
            inUsePool.Remove(id);
        }
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC on the runtime's clock.</summary>
    public static long GetTimeInMillisecond() => (Runtime.Current?.Clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Empties the pool.</summary>
    public static void Clear()
    {
        inUsePool = new Dictionary<int, string>();
        unUsePool = new Dictionary<int, Queue<string>>();
        owned = new HashSet<string>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Sets the most free strings kept per length.</summary>
    public static void SetPoolDelta(int n) => poolDelta = n;

    /// <summary>The number of labels the pool has a string assigned to.</summary>
    public static int InUseCount => inUsePool.Count;

    /// <summary>The number of strings the pool made and still holds, free or in use.</summary>
    public static int HeldCount => owned.Count;

    /// <summary>The number of free strings of a length (for reports and tests).</summary>
    public static int FreeCount(int length) => unUsePool.TryGetValue(length, out var q) ? q.Count : 0;

    /// <summary>Writes the pool's report to the log.</summary>
    public static void Dump()
    {
        var report = new StringBuilder()
            .Append("---------------------------------TextStringPool----------------------------------\n")
            .Append($"---------------------------------In Use Size[{inUsePool.Count}]----------------------------------\n");
        long bytes = 0;
        foreach (var (id, s) in inUsePool)
        {
            bytes += 2L * s.Length + 4;
            report.Append($"\tname={NameOf(id, "<NoName>")}.{id},text={s.Replace('\n', ' ')}\n");
        }
        report.Append("---------------------------------In Pool Size----------------------------------\n")
            .Append($"\tTotal Size:{unUsePool.Count}\n");
        foreach (var (length, queue) in unUsePool)
        {
            bytes += 4 + queue.Sum(s => 2L * s.Length);
            report.Append($"\t\tLength:{length}, Count:{queue.Count}\n");
        }
        EngineLog.Info($"\t共占用内存:{bytes / 1024}KB\n{report}");
    }

    internal static void Reset()
    {
        Clear();
        poolDelta = 30;
        aryText = new List<TextLabel>();
    }

    private static string NameOf(int textId, string none) => TextLabel.FindById(textId)?.SceneObject.Name ?? none;
}
