/*
 * Checks how a step, a join over several sources and an end event signal that they are done. Watch
 * records what an observable sends as plain strings, so a test compares the whole sequence, order
 * and count included.
 */
using System.Reactive;
using Shell.Foundation.Completion;

namespace Shell.Tests.Foundation;

public class CompletableTests
{
    /// <summary>
    /// Deal does nothing, so a step ends only when the test calls SetCompleted.
    /// </summary>
    private sealed class Step : ICompletable
    {
        public override void Deal() { }
    }

    private static (List<string> Seen, IDisposable Sub) Watch(IObservable<Unit> source)
    {
        var seen = new List<string>();
        var sub = source.Subscribe(_ => seen.Add("unit"), e => seen.Add("error:" + e.Message), () => seen.Add("done"));
        return (seen, sub);
    }

    [Fact]
    public void Early_subscriber_sees_one_unit_then_the_end_and_a_late_one_only_the_end()
    {
        var step = new Step();
        var (early, _) = Watch(step);
        step.SetCompleted();
        // The repeat must add nothing: the early list stays at one unit and one end.
        step.SetCompleted();
        var (late, _) = Watch(step);
        Assert.Equal(new[] { "unit", "done" }, early);
        Assert.Equal(new[] { "done" }, late);
        Assert.True(step.IsCompleted());
    }

    [Fact]
    public void Join_counts_completions_including_one_that_ended_before_it_subscribed()
    {
        var a = new Step();
        var b = new Step();
        var c = new Step();
        a.SetCompleted(); // before the join exists
        var (seen, _) = Watch(CompletableJoin.WhenAll(a, b, c));
        b.SetCompleted();
        Assert.Empty(seen);
        c.SetCompleted();
        Assert.Equal(new[] { "unit", "done" }, seen);
    }

    [Fact]
    public void Join_over_nothing_completes_at_once_and_an_error_stops_it()
    {
        Assert.Equal(new[] { "unit", "done" }, Watch(CompletableJoin.WhenAll()).Seen);
        var failing = System.Reactive.Linq.Observable.Throw<Unit>(new InvalidOperationException("bad dll"));
        // This Step never completes, so the error alone ends the join, with no unit before it.
        Assert.Equal(new[] { "error:bad dll" }, Watch(CompletableJoin.WhenAll(new Step(), failing)).Seen);
    }

    [Fact]
    public void End_event_runs_each_action_once_in_order()
    {
        var order = new List<int>();
        var end = new EndEvent();
        end.Add(() => order.Add(1));
        // The throw must neither leave Fire nor keep the third action from running. A second Fire
        // that ran them again would give 1, 3, 1, 3.
        end.Add(() => throw new InvalidOperationException("x"));
        end.Add(() => order.Add(3));
        end.Fire();
        end.Fire();
        Assert.Equal(new[] { 1, 3 }, order);
    }
}
