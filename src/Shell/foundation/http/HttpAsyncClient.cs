// A fire-and-forget GET: the request goes out directly (never through a proxy) and without
// keep-alive, its body is read up to a small limit and dropped, and nothing is reported to the
// caller. Used for pings whose answer nobody reads.
using Engine.Core;
using Engine.Net;
using Game.Logic;

namespace Shell.Foundation.Http;

/// <summary>GETs whose answer is discarded.</summary>
public static class HttpAsyncClient
{
    /// <summary>Sends a GET of <paramref name="url"/> and discards the answer.</summary>
    public static void AsyncGetWithWebRequest(string url)
    {
        try
        {
            var request = WebRequest.Get(url, Runtime.Current?.MainThread);
            request.UseProxy = false;
            // The address comes from the game's scripts: the network only, never the device's own files.
            request.AllowLocalFiles = false;
            request.MaxBodyBytes = RequestLimits.Current.PingResponse;
            request.SetRequestHeader("Connection", "close");
            request.Send().OnComplete(done => done.Dispose());
        }
        catch (Exception e)
        {
            // Nobody waits for the answer, so nobody is told; the log keeps it.
            Log.Warn("AsyncGetWithWebRequest " + url + ": " + e.Message);
        }
    }
}
