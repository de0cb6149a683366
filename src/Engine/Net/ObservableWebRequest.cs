// Web requests as observables: each subscription sends one GET and delivers the body (text or bytes)
// followed by completion, or a WebRequestException, on the main thread. Unsubscribing before the end
// aborts the request. The observables are cold: nothing is sent until someone subscribes.
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Net;

/// <summary>GET requests delivered as observables on the main thread.</summary>
public static class ObservableWebRequest
{
    /// <summary>A GET whose body arrives as text.</summary>
    public static IObservable<string> GetText(string url, MainThreadQueue? mainThread = null, int timeoutSeconds = 0) =>
        Get(url, mainThread, timeoutSeconds, r => r.Text);

    /// <summary>A GET whose body arrives as bytes.</summary>
    public static IObservable<byte[]> GetBytes(string url, MainThreadQueue? mainThread = null, int timeoutSeconds = 0) =>
        Get(url, mainThread, timeoutSeconds, r => r.Data);

    private static IObservable<T> Get<T>(string url, MainThreadQueue? mainThread, int timeoutSeconds, Func<WebRequest, T> select)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Observable.Create<T>(observer =>
        {
            var request = WebRequest.Get(url, mainThread);
            request.TimeoutSeconds = timeoutSeconds;
            request.OnComplete(done =>
            {
                if (done.Result == WebRequestResult.Success)
                {
                    T value;
                    try { value = select(done); }
                    catch (Exception e)
                    {
                        observer.OnError(e);
                        return;
                    }
                    observer.OnNext(value);
                    observer.OnCompleted();
                }
                else
                {
                    var body = done.Result == WebRequestResult.ProtocolError ? done.Text : "";
                    observer.OnError(new WebRequestException(url, done.Result, done.Error ?? done.Result.ToString(), done.ResponseCode, body));
                }
            });
            request.Send();
            return Disposable.Create(request.Dispose);
        });
    }
}
