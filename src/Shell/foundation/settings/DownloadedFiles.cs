// The files a run downloaded into the persistent data folder: the resource packages' caches
// ("packages/") and the language package ("res/language_data.lua", or under "res_vexlin/" for the
// distribution variant, with a copy set aside as rejected).
// `--reset-cache` removes them before start-up, so the next start is a fresh install's; the player's
// saves, stored settings and logs are not touched. Links are removed, never followed.
using Engine.Platform;
using Shell.Foundation.Texts;

namespace Shell.Foundation.Settings;

/// <summary>Removes what earlier runs downloaded.</summary>
public static class DownloadedFiles
{
    /// <summary>Deletes the package caches and the downloaded language package under <paramref name="persistentData"/>; returns what was removed.</summary>
    /// <exception cref="IOException">A file could not be removed; the message names it.</exception>
    public static IReadOnlyList<string> Remove(string persistentData)
    {
        var removed = new List<string>();
        var packages = Path.Combine(persistentData, "packages");
        var info = new DirectoryInfo(packages);
        if (info.Exists || info.LinkTarget != null)
        {
            // A link is removed as a link: Directory.Delete never walks into its target.
            if (info.LinkTarget != null) info.Delete();
            else info.Delete(recursive: true);
            removed.Add(packages);
        }
        foreach (var folder in new[] { "res", "res_vexlin" })
            foreach (var name in new[] { LanguageProcessor.LanguageFileName, LanguageProcessor.LanguageFileName + LanguageProcessor.RejectedSuffix })
            {
                var file = Path.Combine(persistentData, folder, name);
                if (!File.Exists(file) && new FileInfo(file).LinkTarget == null) continue;
                File.Delete(file);
                removed.Add(file);
            }
        return removed;
    }

    /// <summary>Removes them for this process's data folder, saying so in the log.</summary>
    public static void RemoveForThisRun()
    {
        try
        {
            var removed = Remove(Folders.PersistentData);
            EngineLog.Info(removed.Count == 0
                ? "--reset-cache: nothing was downloaded yet"
                : "--reset-cache: removed " + string.Join(", ", removed));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Start-up goes on: the cache checks every file it holds, so an old one does no harm.
            EngineLog.Error("--reset-cache: " + e.Message);
        }
    }
}
