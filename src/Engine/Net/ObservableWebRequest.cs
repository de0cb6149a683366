// Web requests as observables: each subscription sends one GET and delivers what was read from the
// finished request (text, bytes, or the caller's own reading) followed by completion, or a
// WebRequestException, on the main thread. Unsubscribing before the end aborts the request. The
// observables are cold: nothing is sent until someone subscribes.
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Net;

/// <summary>GET requests delivered as observables on the main thread.</summary>
public static class ObservableWebRequest
{
    /// <summary>A GET whose body arrives as text.</summary>
    public static IObservable<string> GetText(string url, MainThreadQueue? mainThread = null, int timeoutSeconds = 0) =>
        Get(url, r => r.Text, r => r.TimeoutSeconds = timeoutSeconds, mainThread);

    /// <summary>A GET whose body arrives as bytes.</summary>
    public static IObservable<byte[]> GetBytes(string url, MainThreadQueue? mainThread = null, int timeoutSeconds = 0) =>
        Get(url, r => r.Data, r => r.TimeoutSeconds = timeoutSeconds, mainThread);

    /// <summary>
    /// A GET whose successful request goes through <paramref name="read"/>; what it throws ends the
    /// observable with that error. <paramref name="configure"/> sets the request up before it is sent
    /// (time-out, body limit, locations allowed).
    /// </summary>
    public static IObservable<T> Get<T>(string url, Func<WebRequest, T> read, Action<WebRequest>? configure = null, MainThreadQueue? mainThread = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(read);
        return Observable.Create<T>(observer =>
        {
            var request = WebRequest.Get(url, mainThread);
            configure?.Invoke(request);
            request.OnComplete(done =>
            {
                if (done.Result == WebRequestResult.Success)
                {
                    T value;
                    try { value = read(done); }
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
