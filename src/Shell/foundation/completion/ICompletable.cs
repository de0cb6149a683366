// The base of the start-up processors: started with Deal(), finished with one unit event and
// the end of the stream. A subscriber that comes after the end sees only the end, so joins over
// processors count completions, never events.
using System.Reactive;
using System.Reactive.Subjects;

namespace Shell.Foundation.Completion;

/// <summary>A start-up step that completes once.</summary>
public abstract class ICompletable : IObservable<Unit>
{
    protected bool completed;
    protected IDisposable? checkHandler;
    protected readonly Subject<Unit> onCompletedSubject = new();

    /// <summary>Subscribes to the completion: one unit then the end, or only the end once completed.</summary>
    public virtual IDisposable Subscribe(IObserver<Unit> observer) => onCompletedSubject.Subscribe(observer);

    /// <summary>Starts the step.</summary>
    public abstract void Deal();

    /// <summary>Finishes the step: drops its watchdog, tells subscribers, and marks it completed. A second call does nothing.</summary>
    public virtual void SetCompleted()
    {
        if (completed) return;
        checkHandler?.Dispose();
        checkHandler = null;
        completed = true;
        onCompletedSubject.OnNext(Unit.Default);
        onCompletedSubject.OnCompleted();
    }

    public bool IsCompleted() => completed;
}
