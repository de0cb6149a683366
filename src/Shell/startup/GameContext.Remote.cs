// The context's remote text fetches for the game scripts: a GET with the caller's attempts and retry
// prompt, answered with the body text, or null (GetRemoteTxt) or "error:" and the reason
// (GetRemoteTxtWithAlertTxt) when it fails. A callback that throws on the text is called once more
// with null (or "error:" and the exception's message), so the script still hears that it failed. A
// text longer than the remote-text limit (a setting) fails the attempt.
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Http;

namespace Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>Fetches a text; <paramref name="callback"/> receives it, or null once every attempt has failed.</summary>
    public void GetRemoteTxt(string url, Action<string?> callback, int tryCount, string alertTxt)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRemoteTxt(url, tryCount, alertTxt,
            (record, _) => OnGetRemoteTxtSucc(record, callback),
            error => GetRemoteTxtFailed(error, callback));
    }

    /// <summary>Fetches a text; <paramref name="callback"/> receives it, or "error:" followed by the reason.</summary>
    public void GetRemoteTxtWithAlertTxt(string url, Action<string> callback, int tryCount, string alertTxt)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRemoteTxt(url, tryCount, alertTxt,
            (record, _) => OnGetRemoteTxtSuccWithAlertTxt(record, callback),
            error => GetRemoteTxtFailedWithAlertTxt(error, callback));
    }

    /// <summary>Time-out in seconds of each remote text attempt; 0 uses the engine's default time-out.</summary>
    public int remoteTxtTimeout;

    private void StartRemoteTxt(string url, int tryCount, string alertTxt, Action<EngineRequestInfo, string> success, Action<string> failure)
    {
        var info = new EngineRequestInfo
        {
            path = url,
            useRandom = false,
            tryCount = tryCount,
            alertTxt = alertTxt ?? "",
            timeout = remoteTxtTimeout,
            maxBodyBytes = RequestLimits.Current.RemoteText,
            succeCallback = success,
            failCallback = failure,
        };
        new EngineHttpRequest(info).Download();
    }

    private static void OnGetRemoteTxtSucc(EngineRequestInfo record, Action<string?> callback)
    {
        var www = record.www!;
        try
        {
            try { callback(www.Text); }
            catch (Exception e)
            {
                Log.Error("====GetRemoteTxtSucc====catch (Exception e)====" + e.Message);
                callback(null);
            }
        }
        finally
        {
            www.Dispose();
            record.www = null;
        }
    }

    private static void GetRemoteTxtFailed(string error, Action<string?> callback)
    {
        EngineLog.Error("Error: " + error);
        callback(null);
    }

    private static void OnGetRemoteTxtSuccWithAlertTxt(EngineRequestInfo record, Action<string> callback)
    {
        try
        {
            var www = record.www!;
            var text = www.Text;
            www.Dispose();
            record.www = null;
            callback(text);
        }
        catch (Exception e)
        {
            callback("error:" + e.Message);
        }
    }

    private static void GetRemoteTxtFailedWithAlertTxt(string error, Action<string> callback) => callback("error:" + error);
}
