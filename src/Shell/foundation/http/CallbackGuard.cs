// Runs the callers' callbacks of the requests: an exception they throw is logged with the URL and
// never reaches the engine's completion or the frame loop.
using Engine.Platform;
using Game.Logic;

namespace Shell.Foundation.Http;

/// <summary>Calls request callbacks and logs what they throw.</summary>
internal static class CallbackGuard
{
    /// <summary>Runs a success callback; what it throws is logged with the URL.</summary>
    public static void Success(string url, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(url + "回调函数succe执行异常:" + e.Message);
        }
    }

    /// <summary>Runs a failure callback; what it throws is logged with the URL.</summary>
    public static void Failure(string url, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(url + "回调函数fail执行异常:" + e.Message);
        }
    }
}
