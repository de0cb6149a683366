// The generic loader behaviour offered to the game scripts: reads a file from the streaming assets,
// from the local resource folder or from a URL, converts the body to text or bytes and reports it.
// Reads go through the engine's web requests like the loader's own file reads.
using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Settings;
using Shell.Startup;

namespace Shell.Foundation.Scheduling;

/// <summary>Generic file and URL reads for the game scripts.</summary>
public sealed class LoadAsyncContext : Behaviour
{
    /// <summary>Source of the cache-busting query values.</summary>
    public Random random = new();
    /// <summary>The context, taken on creation.</summary>
    public GameContext? ctx;

    protected override void OnCreate() => ctx = Shell.ShellServices.Context;

    /// <summary>Reads <paramref name="fileName"/> from the streaming-assets folder.</summary>
    public void ReadFromStreamAssets<T>(string fileName, Action<T>? completed, Action<string>? failure) =>
        LoadElement(Element(StreamingRoot() + "/" + fileName, completed, failure));

    /// <summary>Reads <paramref name="fileName"/> from the local resource folder.</summary>
    public void ReadFromLocalRes<T>(string fileName, Action<T>? completed, Action<string>? failure) =>
        LoadElement(Element(PathContext.LocalResPath + "/" + fileName, completed, failure));

    /// <summary>Reads <paramref name="url"/>.</summary>
    public void ReadFromUrl<T>(string url, Action<T>? completed, Action<string>? failure) =>
        LoadElement(Element(url, completed, failure));

    /// <summary>Starts the read of <paramref name="element"/>.</summary>
    public void LoadElement<T>(LoaderElement<T> element) => StartRoutine(w3LoadFile(element));

    /// <summary>The read routine: request, wait frame by frame, convert and report, release the request.</summary>
    public IEnumerator w3LoadFile<T>(LoaderElement<T> element)
    {
        var location = element.fullPath;
        if (element.useRandom) location += "?random=" + random.Next(0, 1000);
        var request = WebRequest.Get(location, SceneObject.Runtime.MainThread);
        request.TimeoutSeconds = 3;
        request.Send();
        while (!request.IsDone) yield return null;
        try { Finish(element, request, location); }
        finally { request.Dispose(); }
    }

    private void Finish<T>(LoaderElement<T> element, WebRequest request, string location)
    {
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            LoaderManager.ReportFailure(element.FailureCallback, location, request.Error ?? request.Result.ToString());
            return;
        }
        T value;
        try { value = ConvertResultData<T>(request); }
        catch (Exception e) when (e is NotSupportedException or DecoderFallbackException)
        {
            LoaderManager.ReportFailure(element.FailureCallback, location, e.Message);
            return;
        }
        if (element.CompletedCallback == null) return;
        try { element.CompletedCallback(value); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(location + "回调函数succe执行异常:" + e.Message);
        }
    }

    /// <summary>The body of a finished request as <typeparamref name="T"/>: text or bytes.</summary>
    public T ConvertResultData<T>(WebRequest request)
    {
        if (typeof(T) == typeof(string)) return (T)(object)request.Text;
        if (typeof(T) == typeof(byte[])) return (T)(object)request.Data;
        throw new NotSupportedException($"a read can deliver text or bytes, not {typeof(T).Name}");
    }

    /// <summary>Reads a local file at once as <typeparamref name="T"/>: text or bytes.</summary>
    public T ReadLocalWebGL<T>(string fullPath)
    {
        if (typeof(T) == typeof(string)) return (T)(object)File.ReadAllText(fullPath);
        if (typeof(T) == typeof(byte[])) return (T)(object)File.ReadAllBytes(fullPath);
        throw new NotSupportedException($"a read can deliver text or bytes, not {typeof(T).Name}");
    }

    private LoaderElement<T> Element<T>(string fullPath, Action<T>? completed, Action<string>? failure) =>
        new() { fullPath = fullPath, CompletedCallback = completed, FailureCallback = failure };

    private string StreamingRoot()
    {
        var streaming = PathContext.StreamingAssetPath ?? Folders.StreamingAssets.Replace('\\', '/');
        return ctx?.editor == true ? "file:///" + streaming : streaming;
    }
}
