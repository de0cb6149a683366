/*
 * Checks Loom, which carries work from any thread to the main thread and runs background jobs with
 * at most eight at a time. Queued actions run while the host steps frames, so the tests queue from
 * the test thread or from workers and then step, with the test thread acting as the main thread.
 * Background jobs need no frames, so those tests wait on events and counters instead. Counters
 * shared between threads go through Interlocked or Volatile, while plain lists are filled only by
 * actions that Loom runs on the main thread.
 */
using Engine.Core;
using Engine.Platform;
using Shell.Foundation.Scheduling;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class LoomTests : StartupTestBase
{
    [Fact]
    public void Work_from_many_threads_runs_on_the_main_thread_in_per_thread_order()
    {
        // Called from the test thread before any producer starts, so the dispatcher is set up on
        // the main thread.
        Loom.Initialize();
        const int producers = 16, perProducer = 500;
        // This list has no lock. Adding to it is sound only because the queued actions all run on
        // one thread, which wrongThread checks separately.
        var seen = new List<(int Producer, int Index)>();
        var wrongThread = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++)
                Loom.QueueOnMainThread(o =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref wrongThread);
                    seen.Add(((int, int))o!);
                }, (p, i));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames run while the producers queue.
        while (threads.Any(t => t.IsAlive)) Host.Step();
        // Actions queued after the loop's last step are still waiting when the producers end, so
        // further frames are needed to drain them.
        Host.StepFrames(2);

        Assert.Equal(0, wrongThread);
        Assert.Equal(producers * perProducer, seen.Count);
        // Order is promised only within one producer: its indexes must read 0 to 499. How the 16
        // producers interleave is left open.
        foreach (var group in seen.GroupBy(s => s.Producer))
            Assert.Equal(Enumerable.Range(0, perProducer), group.Select(s => s.Index));
    }

    [Fact]
    public void A_throwing_action_does_not_drop_the_rest_of_its_batch()
    {
        // The throwing action sits between two good ones in both the immediate and the delayed
        // batch. An exception that ended the batch would lose 3 or 6.
        var ran = new List<int>();
        Loom.QueueOnMainThread(_ => ran.Add(1), null);
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("bad action"), null);
        Loom.QueueOnMainThread(_ => ran.Add(3), null);
        Loom.QueueOnMainThread(_ => ran.Add(4), null, 0.01f);
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("bad delayed"), null, 0.01f);
        Loom.QueueOnMainThread(_ => ran.Add(6), null, 0.01f);
        Host.StepFrames(3);
        Assert.Equal([1, 3, 4, 6], ran);
        // "bad " matches both messages, "bad action" and "bad delayed", so the count of 2 shows
        // that each batch logged its own failure.
        Assert.Equal(2, Logs.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("bad ")));
    }

    [Fact]
    public void Work_queued_by_an_action_runs_in_the_next_frame()
    {
        var frames = new List<int>();
        Loom.QueueOnMainThread(_ =>
        {
            frames.Add(Host.Runtime.Time.FrameCount);
            // The inner action is queued while the outer one's batch is running. It must wait for
            // the following frame, so work that queues itself again can't keep one frame from
            // ending.
            Loom.QueueOnMainThread(_ => frames.Add(Host.Runtime.Time.FrameCount), null);
        }, null);
        Host.StepFrames(4);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void Delayed_work_waits_for_game_time_from_any_thread()
    {
        Host.Step();
        double queuedAt = Host.Runtime.Time.TimeSeconds;
        var ranAt = new List<double>();
        Loom.QueueOnMainThread(_ => ranAt.Add(Host.Runtime.Time.TimeSeconds), null, 2.0f);
        // The worker stores its time negated, which tells its entry apart from the main thread's
        // when the list is inspected. The range check below takes the absolute value.
        var worker = new Thread(() => Loom.QueueOnMainThread(_ => ranAt.Add(-Host.Runtime.Time.TimeSeconds), null, 2.0f));
        worker.Start();
        worker.Join();
        // Stops short of the 2.0 second delay, so neither action may have run yet.
        Host.RunUntil(() => Host.Runtime.Time.TimeSeconds >= queuedAt + 1.95, 1000, 0.05);
        Assert.Empty(ranAt);
        Host.RunUntil(() => ranAt.Count == 2, 10, 0.05);
        Assert.Equal(2, ranAt.Count);
        // The lower bound allows 1e-3 for rounding. The upper one allows 0.1 seconds, two steps of
        // 0.05, because an action can run only on a frame boundary.
        Assert.All(ranAt, t => Assert.InRange(Math.Abs(t), queuedAt + 2.0 - 1e-3, queuedAt + 2.1));
    }

    [Fact]
    public void A_ninth_job_waits_until_one_of_eight_has_finished()
    {
        // Holds the first eight jobs open until Set, so every slot stays taken for as long as the
        // test needs.
        using var release = new ManualResetEventSlim();
        int started = 0;
        for (int i = 0; i < 8; i++) Loom.RunAsync(() => { Interlocked.Increment(ref started); release.Wait(); });
        SpinWait.SpinUntil(() => Volatile.Read(ref started) == 8, 5000);
        Assert.Equal(8, Loom.RunningJobs);

        var ninthQueued = new ManualResetEventSlim();
        // RunAsync blocks its caller while the slots are full, so the ninth call gets its own
        // thread. Made on the test thread, it would wait for a release that the same thread has
        // yet to give.
        var caller = new Thread(() => { Loom.RunAsync(() => Interlocked.Increment(ref started)); ninthQueued.Set(); });
        caller.Start();
        Assert.False(ninthQueued.Wait(400), "the ninth job must wait while eight run");
        Assert.Equal(8, Volatile.Read(ref started));

        release.Set();
        Assert.True(ninthQueued.Wait(5000));
        // The job raises started before its slot is given back, so both conditions are awaited
        // before the final checks.
        SpinWait.SpinUntil(() => Volatile.Read(ref started) == 9 && Loom.RunningJobs == 0, 5000);
        Assert.Equal(9, started);
        Assert.Equal(0, Loom.RunningJobs);
    }

    [Fact]
    public void The_limit_of_eight_holds_under_contention_and_failing_jobs_free_their_slot()
    {
        // running is the number of jobs inside their body now, most the highest value it has
        // reached, and done the number of finished bodies. Twelve callers with three jobs each
        // make 36.
        int running = 0, most = 0, done = 0;
        var callers = Enumerable.Range(0, 12).Select(c => new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Each job keeps its own number: the loop variable has moved on by the time a job runs.
                int job = i;
                Loom.RunAsync(() =>
                {
                    int now = Interlocked.Increment(ref running);
                    int seen;
                    // Raises most to now without a lock. If most is 4, now is 6 and another job
                    // sets 5 first, the exchange fails, the loop reads 5 and tries again; it ends
                    // once most is at least now.
                    while ((seen = Volatile.Read(ref most)) < now && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
                    Thread.Sleep(20);
                    // Both counters change before the throw, so failing jobs are counted like the
                    // others and done can reach 36.
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref done);
                    if (job % 2 == 0) throw new InvalidOperationException("job failed");
                });
            }
        })).ToList();
        callers.ForEach(t => t.Start());
        callers.ForEach(t => t.Join());
        SpinWait.SpinUntil(() => Volatile.Read(ref done) == 36 && Loom.RunningJobs == 0, 20000);
        Assert.Equal(36, done);
        Assert.InRange(most, 1, 8);
        Assert.Equal(0, Loom.RunningJobs);
        // Jobs 0 and 2 of every caller failed, and each failure was logged, not lost.
        Assert.Equal(24, Logs.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("job failed")));
    }

    [Fact]
    public void The_dispatcher_is_made_on_the_main_thread_and_made_again_after_destruction()
    {
        // First use from a worker: the object is created by the main thread in the next frame.
        var worker = new Thread(() => Loom.QueueOnMainThread(_ => { }, null));
        worker.Start();
        worker.Join();
        Host.Step();
        var first = Loom.Current;
        Assert.NotNull(first);
        Assert.Equal("Loom", first!.SceneObject.Name);

        // A frame is stepped after Destroy so the destruction can take effect. The next queued
        // action must then bring up a new dispatcher instead of being left with the old one.
        SceneObject.Destroy(first.SceneObject);
        Host.Step();
        bool ran = false;
        Loom.QueueOnMainThread(_ => ran = true, null);
        Host.StepFrames(2);
        Assert.True(ran);
        Assert.NotSame(first, Loom.Current);
        Assert.False(Loom.Current!.IsDestroyed);
    }
}
