// Resource-package operations as single-value observables, and forced synchronous completion of handles.
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Packages.Loading;
using Packages.Operations;

namespace Shell.Assets.Packages;

/// <summary>Bridges package operations to the reactive library.</summary>
public static class AsyncOperationExtensions
{
    /// <summary>Emits the operation and completes when it succeeds; errors with its error text when it fails. Not cancellable.</summary>
    public static IObservable<T> ToObservable<T>(this T operation) where T : AsyncOperationBase =>
        Observable.Create<T>(observer =>
        {
            operation.Completed += o =>
            {
                if (o.Status == OperationStatus.Succeed)
                {
                    observer.OnNext(operation);
                    observer.OnCompleted();
                }
                else observer.OnError(new Exception(o.Error));
            };
            return Disposable.Empty;
        });

    /// <summary>The same handle, after forcing its load to finish.</summary>
    public static T WaitForAsyncOperationComplete<T>(this T handle) where T : HandleBase
    {
        handle.WaitForAsyncComplete();
        return handle;
    }
}
