// The request record under the name the engine-driven requests (EngineHttpRequest) are known by. It
// is the one record; only its success callback differs: it receives the record itself, and reads the
// finished request from `www`.
namespace Shell.Foundation.Http;

/// <summary>The record of an <see cref="EngineHttpRequest"/>: a <see cref="RequestInfo"/> whose success callback receives the record.</summary>
public sealed class EngineRequestInfo : RequestInfo
{
    /// <summary>Success: receives this record (the finished request is in <see cref="RequestInfo.www"/>) and <see cref="RequestInfo.args"/>.</summary>
    public new Action<EngineRequestInfo, string>? succeCallback;

    internal override Action? SuccessCall(Engine.Net.WebRequest finished)
    {
        var callback = succeCallback;
        return callback == null ? null : () => callback(this, args);
    }
}
