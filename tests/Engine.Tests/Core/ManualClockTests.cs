/*
 * Checks that ManualClock drives time only through Advance, both for timers and cancellation
 * sources built on it and for a Runtime that takes it as its clock. No test waits on real time, so
 * the expected moments are exact.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class ManualClockTests
{
    [Fact]
    public void Time_outs_made_from_the_clock_fire_when_it_passes_their_due_time()
    {
        var clock = new ManualClock();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2), clock);
        clock.Advance(1.999);
        // One millisecond short of the due time nothing fires; reaching exactly 2 s is enough.
        Assert.False(cts.IsCancellationRequested);
        clock.Advance(0.001);
        Assert.True(cts.IsCancellationRequested);
    }

    [Fact]
    public void Timers_fire_in_due_order_with_the_clock_at_their_moment()
    {
        var clock = new ManualClock();
        var fired = new List<(string Name, double At)>();
        using var late = clock.CreateTimer(_ => fired.Add(("late", clock.NowSeconds)), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var early = clock.CreateTimer(_ => fired.Add(("early", clock.NowSeconds)), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5));
        clock.Advance(5);
        // The early timer is due at 1 s and then every 1.5 s: 1, 2.5, 4, with 5.5 past the end. A
        // single Advance(5) stops at each due time, so callbacks read that moment and not 5.
        Assert.Equal([("early", 1.0), ("early", 2.5), ("late", 3.0), ("early", 4.0)], fired);
        Assert.Equal(5.0, clock.NowSeconds);
        early.Dispose();
        clock.Advance(5);
        Assert.Equal(4, fired.Count);
    }

    [Fact]
    public void The_runtime_reads_frame_time_and_wall_time_from_its_clock()
    {
        var clock = new ManualClock { UtcStart = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc) };
        using var runtime = new Runtime(new RuntimeOptions { Clock = clock, Random = new Random(7) });
        clock.Advance(0.25);
        runtime.RunFrame();
        Assert.Equal(0.25, runtime.Time.UnscaledTimeSeconds, 6);
        Assert.Equal(new DateTime(2026, 5, 1, 0, 0, 0, 250, DateTimeKind.Utc), runtime.Clock.UtcNow());
        // Equal seeds give equal sequences, so this holds as long as the frame above drew no
        // number from the runtime's generator.
        Assert.Equal(new Random(7).Next(1000), runtime.Random.Next(1000));
    }
}
