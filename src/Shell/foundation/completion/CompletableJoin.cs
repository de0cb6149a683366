// The join of the loaders of start-up: completes when every input has completed, in any order.
// An input that completed before the join subscribed counts at once, and a join over no inputs
// completes at once.
using System.Reactive;
using System.Reactive.Linq;

namespace Shell.Foundation.Completion;

/// <summary>Waits for a set of start-up steps.</summary>
public static class CompletableJoin
{
    /// <summary>One unit then the end once all inputs have completed; the first error of any input ends it with that error.</summary>
    public static IObservable<Unit> WhenAll(params IObservable<Unit>[] inputs)
    {
        if (inputs.Length == 0) return Observable.Return(Unit.Default);
        // Completions are counted, never events: a late subscriber sees only the completion.
        return inputs.Select(i => i.IgnoreElements().Concat(Observable.Return(Unit.Default)))
            .Merge()
            .Skip(inputs.Length - 1)
            .Take(1);
    }
}
