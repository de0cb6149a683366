// Each benchmark suite runs once in this process, set-up to clean-up, as BenchmarkDotNet would run
// it: a suite whose set-up a change elsewhere broke fails here, not in the hands of the next person
// who measures. The suites share the process's singletons and the one window, so they run one after
// another.
using Benchmarks.SetupCheck;

namespace Benchmarks.Tests;

public sealed class SuiteSetupTests
{
    public static TheoryData<string> Suites() => new(SuiteDryRun.Suites().Select(t => t.FullName!));

    [Theory]
    [MemberData(nameof(Suites))]
    public void Every_suite_sets_up_and_runs_each_benchmark_once(string suite)
    {
        var ran = SuiteDryRun.Run(SuiteDryRun.Suites().Single(t => t.FullName == suite));
        Assert.NotEmpty(ran);
    }
}
