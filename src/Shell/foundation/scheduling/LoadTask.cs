// One file read for the loader: a location (root and relative path), success and failure callbacks,
// an optional cache-busting query and a time limit (3 seconds unless changed).
using Engine.Net;
using Engine.Platform;
using Shell.Startup;

namespace Shell.Foundation.Scheduling;

/// <summary>A single file read with callbacks and a time limit.</summary>
public sealed class LoadTask
{
    /// <summary>Base location: a "file:///" URL, a folder or a web address; null when the path is the whole location.</summary>
    public string? root;
    /// <summary>Location below <see cref="root"/>.</summary>
    public string path;
    /// <summary>The request while the read runs; null before and after.</summary>
    public WebRequest? www;
    /// <summary>Called on success; reads the result from <see cref="www"/>.</summary>
    public Action<LoadTask>? CompletedCallback;
    /// <summary>Called with the request's error text on failure.</summary>
    public Action<string>? FailureCallback;
    /// <summary>Append a cache-busting query.</summary>
    public bool useRandom;
    /// <summary>Time limit of the request in seconds.</summary>
    public int timeout = 3;

    /// <summary>A read of <paramref name="path"/> as the whole location.</summary>
    public LoadTask(string path, Action<LoadTask>? completed, Action<string>? failure) : this(null, path, completed, failure) { }

    /// <summary>A read of <paramref name="path"/> below <paramref name="root"/>.</summary>
    public LoadTask(string? root, string path, Action<LoadTask>? completed, Action<string>? failure)
    {
        this.root = root;
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        CompletedCallback = completed;
        FailureCallback = failure;
    }

    /// <summary>The location read: root, "/" and path (the path alone without a root).</summary>
    public string Location => string.IsNullOrEmpty(root) ? path : root + "/" + path;

    /// <summary>A task whose root prefers a copy downloaded into the local resource folder over the shipped one.</summary>
    public static LoadTask CreateTaskCalRoot(GameContext ctx, string path, Action<LoadTask>? completed, Action<string>? failure)
    {
        var task = new LoadTask(null, path, completed, failure);
        var streaming = ctx.Session.Folders.StreamingAssetPath ?? Folders.StreamingAssets.Replace('\\', '/');
        if (ctx.Session.Folders.LocalResPath != null && AtomicFile.Exists(ctx.Session.Folders.LocalResPath + "/" + path))
            task.root = "file:///" + ctx.Session.Folders.LocalResPath;
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
            task.root = "file:///" + streaming;
        else if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.WebGLPlayer)
            task.root = streaming;
        else
            task.root = ctx.editor ? "file:///" + ctx.Session.Folders.EditorResPath : streaming;
        return task;
    }
}
