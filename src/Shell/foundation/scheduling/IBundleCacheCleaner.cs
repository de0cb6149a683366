// What the repair operation needs from the resource packages: delete every cached bundle file of the
// art, data and raw packages and say when that has finished.
namespace Shell.Foundation.Scheduling;

/// <summary>Deletes the cached bundle files of the resource packages.</summary>
public interface IBundleCacheCleaner
{
    /// <summary>Deletes every cached bundle file; <paramref name="finished"/> runs on the main thread with whether it succeeded.</summary>
    void CleanAllAssets(Action<bool> finished);
}
