// The cost of crossing between Lua and .NET, in one run: a Lua loop reading a property of the
// start-up context ("ctx.ScreenWidth") through our binding, the same through NLua's own binding,
// and the same reads made directly in .NET (the baseline); and .NET walking a Lua table through
// our state against NLua's table indexer. Each operation runs Count times per call.
using BenchmarkDotNet.Attributes;
using Shell.Startup;
using LuaState = Lua.LuaState;

namespace Benchmarks.Lua;

public class LuaCallBenchmark
{
    private const int Count = 10_000;
    private const string Loop = "local ctx, n = ctx, ... local s = 0 for i = 1, n do s = s + ctx.ScreenWidth end return s";

    private LuaState ours = null!;
    private NLua.Lua nlua = null!;
    private global::Lua.Binding.LuaFunction oursLoop = null!;
    private NLua.LuaFunction nluaLoop = null!;
    private global::Lua.Binding.LuaTable oursTable = null!;
    private NLua.LuaTable nluaTable = null!;
    private GameContext ctx = null!;

    [GlobalSetup]
    public void Setup()
    {
        ctx = GameContext.GetInstance();
        ctx.screenWidth = 3;
        // The shell's own configuration: its allow-list, the watchdog and the heap ceiling.
        ours = new LuaState(new global::Lua.LuaStateOptions { Exposure = Shell.ShellServices.LuaExposure });
        ours.Publish("ctx", ctx);
        oursLoop = ours.Load(System.Text.Encoding.UTF8.GetBytes(Loop), "=loop");
        ours.DoString($"walk = {{}} for i = 1, {Count} do walk[i] = i end");
        oursTable = ours.GetTable("walk")!;

        nlua = new NLua.Lua();
        nlua["ctx"] = ctx;
        nluaLoop = nlua.LoadString(Loop, "loop");
        nlua.DoString($"walk = {{}} for i = 1, {Count} do walk[i] = i end");
        nluaTable = (NLua.LuaTable)nlua["walk"];
        if (PropertyFromLuaOurs() != PropertyDirect() || PropertyFromLuaNLua() != PropertyDirect() || WalkOurs() != WalkNLua())
            throw new InvalidOperationException("the paired operations disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ours.Dispose();
        nlua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long PropertyDirect()
    {
        long s = 0;
        var c = ctx;
        for (int i = 0; i < Count; i++) s += c.ScreenWidth;
        return s;
    }

    [Benchmark]
    public long PropertyFromLuaOurs() => (long)ours.Call(oursLoop, Count)[0]!;

    [Benchmark]
    public long PropertyFromLuaNLua() => Convert.ToInt64(nluaLoop.Call(Count)[0]);

    [Benchmark]
    public long WalkOurs()
    {
        long s = 0;
        long n = ours.Length(oursTable);
        for (long i = 1; i <= n; i++) s += (long)ours.GetField(oursTable, i)!;
        return s;
    }

    [Benchmark]
    public long WalkNLua()
    {
        long s = 0;
        for (long i = 1; i <= Count; i++) s += Convert.ToInt64(nluaTable[i]);
        return s;
    }
}
