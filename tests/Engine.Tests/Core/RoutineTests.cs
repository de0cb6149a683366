/*
 * Exercises routines, which are iterators started on a behaviour and resumed by the frame loop
 * according to the value they yield, along with the runtime's scheduler and its main-thread queue.
 * The iterators write to lists as they advance, so a list shows how far a routine got and in which
 * frame. Time moves only through host.Step, which makes the frame numbers and due times
 * predictable.
 */
using System.Collections;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private class Owner : Behaviour { }

    /// <summary>
    /// Logs one "before" entry ahead of each wait and "end" after the last one resumes, so a
    /// missing "end" shows that the routine was cut off.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            log.Add($"before{i}");
            yield return waits[i];
        }
        log.Add("end");
    }

    [Fact]
    public void Waits_resume_in_the_expected_frames()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var frames = new List<int>();
        owner.StartRoutine(Record(log, frames, host.Runtime));
        Assert.Equal(new[] { 0 }, frames); // runs to its first yield at once
        host.StepFrames(10, 0.1);
        // null: next frame; 3 frames; 0.25 s at 0.1 s a frame resumes in the 3rd frame after.
        Assert.Equal(new[] { 0, 1, 4, 7 }, frames);
    }

    private static IEnumerator Record(List<string> log, List<int> frames, Runtime rt)
    {
        frames.Add(rt.Time.FrameCount);
        yield return null;
        frames.Add(rt.Time.FrameCount);
        yield return new WaitFrames(3);
        frames.Add(rt.Time.FrameCount);
        yield return new WaitSeconds(0.25f);
        frames.Add(rt.Time.FrameCount);
    }

    [Fact]
    public void Routine_stops_with_its_owner_and_when_the_object_is_deactivated()
    {
        using var host = new GameHost();
        var a = new SceneObject("a").AddComponent<Owner>();
        var b = new SceneObject("b").AddComponent<Owner>();
        var logA = new List<string>();
        var logB = new List<string>();
        var ra = a.StartRoutine(Steps(logA, null, null, null));
        var rb = b.StartRoutine(Steps(logB, null, null, null));
        // Starting the routines logged before0 and this step logs before1, which leaves both held
        // at their second wait when they are stopped.
        host.Step();
        SceneObject.DestroyImmediate(a.SceneObject);
        // Deactivating the object finishes the routine and does not merely pause it: IsDone turns
        // true just as it does for the destroyed owner.
        b.SceneObject.SetActive(false);
        host.StepFrames(5);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.Equal(new[] { "before0", "before1" }, logA);
        Assert.Equal(new[] { "before0", "before1" }, logB);
    }

    [Fact]
    public void Wait_while_end_of_frame_and_nested_routines()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        bool hold = true;
        var log = new List<string>();
        owner.StartRoutine(Outer(log, () => hold));
        // Three frames are enough to finish the nested routine and pass the end-of-frame wait. The
        // routine then stays at WaitWhile, because hold is still true.
        host.StepFrames(3);
        Assert.Equal(new[] { "inner", "eof" }, log);
        // The lambda captures the variable itself, so the wait sees the new value when it is
        // checked in the next step.
        hold = false;
        host.Step();
        Assert.Equal(new[] { "inner", "eof", "released" }, log);
    }

    private static IEnumerator Outer(List<string> log, Func<bool> hold)
    {
        // Yielding another iterator runs it to its end before this one goes on, which puts "inner"
        // ahead of "eof".
        yield return Inner(log);
        yield return WaitForEndOfFrame.Instance;
        log.Add("eof");
        yield return new WaitWhile(hold);
        log.Add("released");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        // Makes the method an iterator that ends without a single wait, the shortest nested
        // routine the runner has to handle.
        yield break;
    }

    [Fact]
    public void One_shot_timer_fires_on_the_main_thread_in_the_frame_that_passes_its_due_time()
    {
        using var host = new GameHost();
        var rt = host.Runtime;
        int firedFrame = -1, firedThread = -1;
        // The scheduler follows the runtime's virtual time, so the 50 ms pass through the steps
        // below and not through real waiting.
        Observable.Timer(TimeSpan.FromMilliseconds(50), rt.Scheduler)
            .Subscribe(_ => { firedFrame = rt.Time.FrameCount; firedThread = Environment.CurrentManagedThreadId; });
        host.Step(0.02); // t = 0.02
        host.Step(0.02); // t = 0.04
        Assert.Equal(-1, firedFrame);
        host.Step(0.02); // t = 0.06 passes 0.05
        Assert.Equal(3, firedFrame);
        Assert.Equal(rt.MainThreadId, firedThread);
    }

    [Fact]
    public void Work_posted_from_many_threads_runs_once_each_on_the_next_drain()
    {
        using var host = new GameHost();
        int count = 0;
        // The increment is not atomic. The total reaches 1000 only because the posted actions run
        // one after another during the step; running them on the posting threads could lose
        // counts.
        Parallel.For(0, 1000, _ => host.Runtime.MainThread.Post(() => count++));
        host.Step();
        Assert.Equal(1000, count);
    }
}
