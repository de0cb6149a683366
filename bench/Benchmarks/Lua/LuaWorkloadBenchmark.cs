// Pure-Lua workloads (recursive calls, table fill and sort, string building, a floating-point
// loop, and the allocation-heavy binary-trees, table churn and closure churn) in our Lua state against the reference interpreter on the same script, in one run. The
// goal is at least 0.9 of the reference's speed: our state adds nothing between Lua and Lua.
using BenchmarkDotNet.Attributes;
using LuaState = Lua.LuaState;

namespace Benchmarks.Lua;

public class LuaWorkloadBenchmark
{
    private LuaState ours = null!;
    private ReferenceInterpreter reference = null!;

    [Params("fib", "sort", "strings", "compute", "binarytrees", "tables", "closures")]
    public string Workload { get; set; } = "fib";

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Lua", "Workloads.lua");
        ours = new LuaState();
        ours.Set("work", ours.DoString(File.ReadAllText(path), "@Workloads.lua")[0]);
        reference = new ReferenceInterpreter(path);
        var expected = reference.Run(Workload);
        var got = Ours();
        if (got != expected) throw new InvalidOperationException($"{Workload}: our state gives {got}, {reference.Name} gives {expected}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        reference.Dispose();
        ours.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string Reference() => reference.Run(Workload);

    [Benchmark]
    public string Ours() => ReferenceInterpreter.Text(ours.CallPath("work." + Workload)[0]);
}
