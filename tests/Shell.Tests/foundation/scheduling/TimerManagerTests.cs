/*
 * Checks TimerManager, a shared registry of one-shot tasks whose periods are given in milliseconds
 * and measured in real frame time. A task is added to taskList, becomes due as frames are stepped,
 * runs on the thread that steps them and then leaves the list. The tests choose frame lengths so
 * that the frame in which a task falls due is known. They also cover removal before and during a
 * frame, and a task that throws.
 */
using Shell.Foundation.Scheduling;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class TimerManagerTests : StartupTestBase
{
    [Fact]
    public void A_task_runs_once_when_its_period_has_passed_and_leaves_the_registry()
    {
        var timers = TimerManager.GetInstance();
        Assert.Same(timers, TimerManager.GetInstance());
        Host.Step();
        int runs = 0, thread = -1;
        var task = new TimerTask(500, () => { runs++; thread = Environment.CurrentManagedThreadId; });
        timers.AddTimerTask(task);
        Assert.Contains(task, timers.taskList);

        // Four frames of 0.1 seconds give 400 ms, short of the 500 ms period. The fifth reaches
        // it.
        Host.StepFrames(4, 0.1);
        Assert.Equal(0, runs);
        Host.Step(0.1);
        Assert.Equal(1, runs);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Empty(timers.taskList);
        Assert.Empty(timers.delList);
        // Another full second would be enough for two more periods, so a task that repeated would
        // show up in runs.
        Host.StepFrames(10, 0.1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Periods_follow_real_frame_time_not_scaled_game_time()
    {
        // A scale of 0 stops game time, so the 200 ms period can be passed only by counting the
        // unscaled frame lengths.
        Host.Runtime.Time.TimeScale = 0;
        bool ran = false;
        TimerManager.GetInstance().AddTimerTask(new TimerTask(200, () => ran = true));
        Host.StepFrames(3, 0.1);
        Assert.True(ran);
    }

    [Fact]
    public void Removed_tasks_never_run_and_a_failing_task_does_not_stop_the_others()
    {
        var timers = TimerManager.GetInstance();
        var ran = new List<string>();
        var removed = new TimerTask(100, () => ran.Add("removed"));
        timers.AddTimerTask(removed);
        timers.AddTimerTask(new TimerTask(100, () => throw new InvalidOperationException("stall check failed")));
        timers.AddTimerTask(new TimerTask(100, () => ran.Add("kept")));
        // The task is removed before any frame has run, and removing null is accepted without
        // effect. The throwing task comes before "kept" in the list, so "kept" runs only if the
        // failure is contained.
        timers.RemoveTask(removed);
        timers.RemoveTask(null);
        Host.StepFrames(3, 0.1);
        Assert.Equal(["kept"], ran);
        Assert.True(Logs.Contains("stall check failed"));
        Assert.Empty(timers.taskList);
    }

    [Fact]
    public void A_task_may_cancel_another_that_is_due_in_the_same_frame()
    {
        var timers = TimerManager.GetInstance();
        var ran = new List<string>();
        TimerTask? second = null;
        // The lambda captures the variable and not its value, so it sees the task assigned on the
        // next line. Both periods of 50 ms end within the first 0.1 second frame, so the removal
        // must take effect while that frame's due tasks are being worked through.
        timers.AddTimerTask(new TimerTask(50, () => { ran.Add("first"); timers.RemoveTask(second); }));
        second = new TimerTask(50, () => ran.Add("second"));
        timers.AddTimerTask(second);
        Host.StepFrames(2, 0.1);
        Assert.Equal(["first"], ran);
    }
}
