// --reset-cache: the package caches and the downloaded language package go, as on a fresh install;
// the save, the stored settings and the logs stay, and a linked cache folder is removed as a link.
using Shell.Foundation.Settings;

namespace Shell.Tests.Foundation;

public class DownloadedFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one works in its own randomly named folder
    /// and can't meet files left by another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "downloaded-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the missing parent folders first, because File.WriteAllText does not.
    /// </summary>
    private void Write(string relative, string text = "x")
    {
        var path = Path.Combine(data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_downloads_go_and_the_players_own_files_stay()
    {
        Write("packages/GameArt/bundles/ab/abcd.bundle");
        Write("packages/GameArt/manifests/GameArt_2.manifest");
        Write("res/language_data.lua");
        Write("res/language_data.lua.rejected");
        Write("res_vexlin/language_data.lua");
        Write("MergeTwo/save.dat");
        Write("logs/player.log");
        Write("res/lua_patch/keep.lua");

        var removed = DownloadedFiles.Remove(data);

        // The four removals are the whole packages folder as one entry, the language file and its
        // .rejected copy in res, and the language file in res_vexlin. The res folder itself must
        // survive, since lua_patch lives in it.
        Assert.Equal(4, removed.Count);
        Assert.False(Directory.Exists(Path.Combine(data, "packages")));
        Assert.False(File.Exists(Path.Combine(data, "res", "language_data.lua")));
        Assert.False(File.Exists(Path.Combine(data, "res_vexlin", "language_data.lua")));
        foreach (var kept in new[] { "MergeTwo/save.dat", "logs/player.log", "res/lua_patch/keep.lua" })
            Assert.True(File.Exists(Path.Combine(data, kept)), kept);
        // A second run finds nothing left to remove and returns an empty list instead of failing
        // on the missing paths.
        Assert.Empty(DownloadedFiles.Remove(data));
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_removed_as_a_link_and_its_target_is_left_alone()
    {
        var elsewhere = Path.Combine(data, "elsewhere");
        Write("elsewhere/precious.txt");
        // The link points to a folder that the reset has no reason to touch. Deleting through the
        // link would take precious.txt with it, so only the link itself may go.
        Directory.CreateSymbolicLink(Path.Combine(data, "packages"), elsewhere);

        DownloadedFiles.Remove(data);

        Assert.False(Directory.Exists(Path.Combine(data, "packages")));
        Assert.True(File.Exists(Path.Combine(elsewhere, "precious.txt")));
    }

    public void Dispose()
    {
        // Runs after each test, passed or failed, and the check covers a test that ended before it
        // had written anything.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }
}
