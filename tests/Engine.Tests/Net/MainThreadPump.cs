// Plays the frame loop for web-request tests: drains the main-thread queue on the test thread until a
// condition holds, failing the test after a real-time limit instead of hanging.
using System.Diagnostics;
using Engine.Core;
using Engine.Net;

namespace Engine.Tests.Net;

internal static class MainThreadPump
{
    public static void Until(MainThreadQueue queue, Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"condition not met within {seconds} s");
            queue.Drain();
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends the request and drains the queue until it is done.</summary>
    public static WebRequest Finish(this WebRequest request, MainThreadQueue queue, double seconds = 10)
    {
        request.Send();
        Until(queue, () => request.IsDone, seconds);
        return request;
    }

    /// <summary>Waits (without draining) until the worker has handed something to the main thread.</summary>
    public static void UntilPosted(MainThreadQueue queue, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (queue.Count == 0)
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("nothing was posted to the main thread");
            Thread.Sleep(2);
        }
    }
}
