// Small file helpers for the game scripts over the local resource folder and the shipped files, and
// the repair operation of the loading page (delete the cached bundles, then end the application).
// File names are relative names below those folders; a name that would leave its folder is refused.
using Engine.Net;
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Settings;

namespace Shell.Foundation.Scheduling;

/// <summary>File helpers over the local resource folder and the streaming assets.</summary>
public static class FileContext
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Action Restart = () => Application.Quit();
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Ends the application after a repair; the platform's restart operation unless set.</summary>
    public static Action Restart { get => S.Restart; set => S.Restart = value; }

    /// <summary>Does nothing; the helpers need no set-up.</summary>
    public static void Initialize() { }

    /// <summary>Whether <paramref name="fileName"/> exists in the local resource folder.</summary>
    public static bool ExistsInLocalRes(string fileName) => File.Exists(LocalResFile(fileName));

    /// <summary>Replaces <paramref name="fileName"/> in the local resource folder with UTF-8 text (no byte-order mark).</summary>
    public static void WriteLocalResText(string fileName, string text) =>
        AtomicFile.WriteAllText(LocalResFile(fileName), text ?? throw new ArgumentNullException(nameof(text)));

    /// <summary>The bytes of the local copy at once, inside the call; otherwise those of the shipped file once read.</summary>
    public static void ReadDataFromLocalResAsync(string fileName, Action<byte[]> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        var local = LocalResFile(fileName);
        if (AtomicFile.Exists(local)) onCompleted(File.ReadAllBytes(local));
        else ReadDataFromStreamAssetsAsync(fileName, onCompleted);
    }

    /// <summary>Reads the shipped <paramref name="fileName"/> and hands its bytes to <paramref name="onCompleted"/>.</summary>
    public static void ReadDataFromStreamAssetsAsync(string fileName, Action<byte[]> onCompleted) =>
        ReadShipped(fileName, ObservableWebRequest.GetBytes, onCompleted);

    /// <summary>Reads the shipped <paramref name="fileName"/> and hands its text to <paramref name="onCompleted"/>.</summary>
    public static void ReadTextFromStreamAssetsAsync(string fileName, Action<string> onCompleted) =>
        ReadShipped(fileName, ObservableWebRequest.GetText, onCompleted);

    /// <summary>The repair: <paramref name="cleaner"/> deletes every cached bundle file; once that has finished, end the application if asked.</summary>
    public static void ClearLocalRes(IBundleCacheCleaner? cleaner, bool restartOnFinish)
    {
        void Finished(bool succeeded)
        {
            if (!succeeded) EngineLog.Error("清理本地资源失败");
            if (restartOnFinish) Restart();
        }

        if (cleaner == null)
        {
            Finished(false);
            return;
        }
        try { cleaner.CleanAllAssets(Finished); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Finished(false);
        }
    }

    private static void ReadShipped<T>(string fileName, Func<string, Engine.Core.MainThreadQueue?, int, IObservable<T>> get, Action<T> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        var path = (PathContext.StreamingAssetPath ?? Folders.StreamingAssets.Replace('\\', '/')) + "/" + CheckedName(fileName);
        // The error is reported here and goes no further: an unhandled error would end the process.
        get(path, null, 0).Subscribe(
            onCompleted,
            error => Log.Error($"获取[{path}]时出错,Message[{error.Message}]"));
    }

    private static string LocalResFile(string fileName) =>
        (PathContext.LocalResPath ?? throw new InvalidOperationException("the local resource folder is not set up yet")) + "/" + CheckedName(fileName);

    private static string CheckedName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || Path.IsPathRooted(fileName) || fileName.Split('/', '\\').Any(part => part is "" or "." or ".."))
            throw new ArgumentException($"'{fileName}' is not a file name below the folder", nameof(fileName));
        return fileName;
    }
}
