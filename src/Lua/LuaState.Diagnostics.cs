// Garbage collection, the heap size, the stack balance check and the object-pool report: what the
// game asks for through the context, and what a developer looks at when memory grows.
using System.Text;
using Engine.Platform;
using KeraLua;
using Lua.Binding;
using Lua.Core;

namespace Lua;

public sealed partial class LuaState
{
    /// <summary>Runs a full collection of the Lua heap (finalizers of collected objects run).</summary>
    public void Collect()
    {
        var L = Enter();
        // Finalizers are Lua code: the watchdog stops one that never returns.
        WatchEnter();
        try { L.GarbageCollector(LuaGC.Collect, 0); }
        finally { WatchExit(); }
        ReleaseQueued();
    }

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes
    {
        get
        {
            var L = Enter();
            return L.GarbageCollector(LuaGC.Count, 0) * 1024L + L.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    /// <summary>The number of values left on the main stack; anything but 0 between calls is a leak and is logged.</summary>
    public int CheckTop()
    {
        var L = Enter();
        int top = L.GetTop();
        if (top != 0 && running == null) EngineLog.Warning($"Lua stack is not balanced: {top} values left on it");
        return running == null ? top : 0;
    }

    /// <summary>Counts by type of every .NET object that Lua keeps alive, written to the log and returned.</summary>
    public string DumpObjectPool()
    {
        Enter();
        var report = new StringBuilder();
        var bound = Binder.LiveObjects();
        var nlua = NLuaInternals.TranslatorObjects(lua);
        report.Append("Lua object pool: ").Append(bound.Count).Append(" bound objects, ")
            .Append(nlua.Count).Append(" objects held by NLua userdata, ")
            .Append(Binder.TypeCount).Append(" bound types, heap ")
            .Append(MemoryBytes / 1024).Append(" KB\n");
        AppendCounts(report, "bound", bound);
        AppendCounts(report, "nlua", nlua);
        var text = report.ToString();
        EngineLog.Info(text);
        return text;
    }

    private static void AppendCounts(StringBuilder report, string owner, IEnumerable<object> objects)
    {
        foreach (var group in objects.GroupBy(o => o is StaticMembers s ? "type " + s.Type.FullName : o.GetType().FullName ?? o.GetType().Name)
                     .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal))
            report.Append('\t').Append(owner).Append(' ').Append(group.Key).Append(": ").Append(group.Count()).Append('\n');
    }
}
