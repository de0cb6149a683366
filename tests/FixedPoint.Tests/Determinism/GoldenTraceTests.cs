// The golden trace must give the committed hash everywhere: on many threads at once, in child processes
// without tiered compilation or without hardware intrinsics, and under cultures with other number formats.
using System.Diagnostics;
using System.Globalization;

namespace FixedPoint.Tests.Determinism;

/// <summary>
/// Hashes are compared as 16 hex digits, so a failure prints them in the same form as the constant.
/// </summary>
public class GoldenTraceTests
{
    [Fact]
    public void Matches_the_committed_hash_on_parallel_threads()
    {
        var results = new ulong[6];
        // Each thread writes only its own slot, and the array is read after every Join, so no lock
        // is needed.
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = GoldenTrace.Compute()))
            .ToList();
        // All threads start before any is joined; joining inside the same loop would run them one
        // after another.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, r => Assert.Equal(GoldenTrace.Expected.ToString("X16"), r.ToString("X16")));
    }

    [Theory]
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Matches_the_committed_hash_under_another_culture(string culture)
    {
        ulong result = 0;
        // The culture is set on a thread of its own, so it ends with that thread and does not leak
        // into other tests.
        var thread = new Thread(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            result = GoldenTrace.Compute();
        });
        thread.Start();
        thread.Join();
        Assert.Equal(GoldenTrace.Expected.ToString("X16"), result.ToString("X16"));
    }

    [Theory]
    [InlineData("DOTNET_TieredCompilation", "0")]
    [InlineData("DOTNET_EnableHWIntrinsic", "0")]
    [InlineData("LC_ALL", "tr_TR.UTF-8")]
    public void Matches_the_committed_hash_in_a_child_process(string variable, string value)
    {
        // Prefers the host named by the environment, and otherwise relies on dotnet being on the
        // path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Runs the test assembly itself as a program; given this argument, it must print only the
        // hash.
        start.ArgumentList.Add(typeof(GoldenTrace).Assembly.Location);
        start.ArgumentList.Add("golden-trace");
        // Set before the start and for the child alone, since the runtime reads such switches
        // while starting up.
        start.Environment[variable] = value;
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "child did not finish");
        // Checked before the hash, so a crash reports the child's error text instead of a plain
        // mismatch.
        Assert.True(child.ExitCode == 0, $"child failed ({child.ExitCode}): {errors}");
        Assert.Equal(GoldenTrace.Expected.ToString("X16"), output.Trim());
    }
}
