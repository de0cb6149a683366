// The request under the name the engine-driven requests are known by: an HttpRequest whose attempts
// are watched by the engine's completion callback instead of a loader routine, for GET and form POST.
namespace Shell.Foundation.Http;

/// <summary>Runs one <see cref="EngineRequestInfo"/> across its attempts, driven by the engine's completion.</summary>
public sealed class EngineHttpRequest : HttpRequest
{
    /// <summary>The logical request.</summary>
    public new EngineRequestInfo requestInfo;

    /// <summary>Binds the request to the context.</summary>
    public EngineHttpRequest(EngineRequestInfo info) : base(info, engineDriven: true)
    {
        requestInfo = info;
    }

    /// <summary>Starts one GET attempt.</summary>
    public new void DoDownload() => Download();

    /// <summary>Starts one form POST attempt with <paramref name="postData"/> as the form body; retries send it again.</summary>
    public void DoPost(string postData) => Post(postData);
}
