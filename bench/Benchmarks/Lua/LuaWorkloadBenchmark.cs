// Pure-Lua workloads (recursive calls, table fill and sort, string building, a floating-point loop,
// the allocation-heavy binary-trees, table churn and closure churn, and objects of a class made with
// setmetatable) in our Lua state against the
// reference interpreter on the same script, in one run. The goal is at least 0.9 of the reference's
// speed (binary-trees at most 1.1x its time): our state adds nothing between Lua and Lua. The same
// state without its watchdog shows what the watchdog costs a call that keeps its budget.
using BenchmarkDotNet.Attributes;
using LuaState = Lua.LuaState;

namespace Benchmarks.Lua;

public class LuaWorkloadBenchmark
{
    private LuaState ours = null!, unwatched = null!;
    private ReferenceInterpreter reference = null!;

    [Params("fib", "sort", "strings", "compute", "binarytrees", "tables", "closures", "objects")]
    public string Workload { get; set; } = "fib";

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Lua", "Workloads.lua");
        // Watched as the shell's state is, with a budget no workload reaches on a busy machine.
        ours = Open(new global::Lua.LuaStateOptions { TimeBudget = TimeSpan.FromMinutes(10) }, path);
        unwatched = Open(new global::Lua.LuaStateOptions { TimeBudget = Timeout.InfiniteTimeSpan }, path);
        reference = new ReferenceInterpreter(path);
        var expected = reference.Run(Workload);
        foreach (var got in new[] { Ours(), OursWithoutWatchdog() })
            if (got != expected) throw new InvalidOperationException($"{Workload}: our state gives {got}, {reference.Name} gives {expected}");
    }

    private static LuaState Open(global::Lua.LuaStateOptions options, string path)
    {
        var state = new LuaState(options);
        state.Set("work", state.DoString(File.ReadAllText(path), "@Workloads.lua")[0]);
        return state;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        reference.Dispose();
        ours.Dispose();
        unwatched.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string Reference() => reference.Run(Workload);

    [Benchmark]
    public string Ours() => ReferenceInterpreter.Text(ours.CallPath("work." + Workload)[0]);

    [Benchmark]
    public string OursWithoutWatchdog() => ReferenceInterpreter.Text(unwatched.CallPath("work." + Workload)[0]);
}
