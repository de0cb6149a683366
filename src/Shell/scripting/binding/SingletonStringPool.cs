// One shared string per content for strings crossing from Lua: a lookup by content hash that also
// compares the text, so two texts with one hash never share a string (the second one is made fresh
// and not pooled). Texts longer than the scratch buffer are made without the pool.
using System.Text;
using Engine.Platform;

namespace Shell.Scripting.Binding;

/// <summary>Pooled strings by content.</summary>
public static class SingletonStringPool
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Dictionary<int, string> stringPool = new();
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Capacity of the scratch buffer, in UTF-16 units.</summary>
    public const int BUFF_SIZE = 2048;

    private static readonly char[] buffString = new char[BUFF_SIZE];
    private static Dictionary<int, string> stringPool { get => S.stringPool; set => S.stringPool = value; }
    private static readonly object gate = new();

    /// <summary>The pooled string of the UTF-8 bytes (the intern flag is not passed on).</summary>
    public static string AllocatePoolString(ReadOnlySpan<byte> utf8, bool intern)
    {
        int n = StringPoolUtils.CalcUnicodeLength(utf8);
        if (n > BUFF_SIZE)
        {
            var big = new char[n];
            StringPoolUtils.Decode(utf8, big);
            return new string(big);
        }
        StringPoolUtils.Decode(utf8, buffString);
        return AllocatePoolString(buffString, false, 0, n);
    }

    /// <summary>The pooled string of <paramref name="length"/> units from <paramref name="startIndex"/> (−1: all of <paramref name="chars"/>).</summary>
    public static string AllocatePoolString(char[] chars, bool intern, int startIndex, int length)
    {
        if (length == -1) length = chars.Length - startIndex;
        var units = chars.AsSpan(startIndex, length);
        int key = StringPoolUtils.GetHashCode(units);
        if (stringPool.TryGetValue(key, out var pooled))
            return units.SequenceEqual(pooled) ? pooled : new string(units);
        var made = new string(units);
        if (intern) made = string.Intern(made);
        stringPool[key] = made;
        return made;
    }

    /// <summary>Empties the pool.</summary>
    public static void Clear()
    {
        lock (gate) stringPool = new Dictionary<int, string>();
    }

    /// <summary>The number of pooled strings.</summary>
    public static int Size() => stringPool.Count;

    /// <summary>Writes the pool's report to the log.</summary>
    public static void Dump()
    {
        long bytes = stringPool.Values.Sum(s => 2L * s.Length + 4);
        var report = new StringBuilder()
            .Append("---------------------------------SingletonStringPool----------------------------------\n")
            .Append($"---------------------------------In Use Size[{stringPool.Count}]----------------------------------\n")
            .Append($"\t共占用内存:{bytes / 1024}KB\n");
        EngineLog.Info(report.ToString());
    }
}
