// What a hostile hand leaves in a cache under the names of our files: pipes, sockets, folders and links
// in the manifest folder, the bundle folder and the temp folder, and links in place of the folders
// themselves. None of it is opened or followed: a start removes it and fetches the file again, and no
// write lands outside the data folder.
using Engine.Platform;

namespace Packages.Tests;

public class CacheJunkTests : PackageTestBase
{
    public static TheoryData<string, string, string> ManifestFolderJunk => new()
    {
        // entry of the manifest folder, what is put there, the version the update then asks for
        { "GameRaw.active", "fifo", "1" },
        { "GameRaw.active", "directory", "1" },
        { "GameRaw_1.manifest", "fifo", "1" },
        { "GameRaw_1.manifest", "socket", "1" },
        { "GameRaw_1.manifest", "directory", "1" },
        { "GameRaw_2.manifest", "fifo", "2" },
        { "GameRaw_2.manifest", "directory", "2" },
    };

    [Theory]
    [MemberData(nameof(ManifestFolderJunk))]
    public void A_manifest_folder_entry_that_is_not_a_regular_file_is_replaced_not_opened(string entry, string kind, string version)
    {
        Finish(StartHost("GameRaw").UpdatePackageManifestAsync("1"));
        Restart();
        var path = CachePath("GameRaw", "manifests", entry);
        OddFiles.Make(path, kind);

        var raw = StartHost("GameRaw");
        Finish(raw.UpdatePackageManifestAsync(version));
        Assert.Equal(version, raw.GetPackageVersion());
        Assert.Equal(FileNodeKind.Regular, FileNode.KindOf(path));
        Restart();
        Assert.Equal(version, StartHost("GameRaw").GetPackageVersion());
    }

    public static TheoryData<string, string> CacheEntryJunk => new()
    {
        // where (a bundle file, its part, or a folder of the cache), what is put there
        { "bundle", "directory" },
        { "part", "directory" },
        { "part", "fifo" },
        { "part", "link" },
        { "temp folder", "link" },
        { "bundles folder", "link" },
    };

    [Theory]
    [MemberData(nameof(CacheEntryJunk))]
    public void Junk_in_the_bundle_and_temp_folders_is_dropped_at_start_and_the_file_fetched_again(string where, string kind)
    {
        const string Data = "GameData";
        var data = StartHost(Data);
        Finish(data.UpdatePackageManifestAsync("1"));
        var file = data.ActiveManifest!.Bundles[0].FileName;
        // A link leads out of the data folder: to a folder (holding a file that must survive), or to a
        // file that is not there.
        var outside = Path.Combine(Temp, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        var outsideFile = Path.Combine(outside, "target");
        var path = where switch
        {
            "bundle" => CachePath(Data, "bundles", file),
            "part" => PartOf(Data, file),
            "temp folder" => Path.Combine(CacheRoot, Data, "temp"),
            _ => Path.Combine(CacheRoot, Data, "bundles"),
        };
        OddFiles.Make(path, kind, where.EndsWith("folder") ? outside : outsideFile);
        if (kind == "directory") OddFiles.Make(Path.Combine(path, "out"), "link", outside);

        Restart();
        data = StartHost(Data);
        var downloader = DownloadAll(data);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        foreach (var folder in new[] { "bundles", "temp", "manifests" })
            Assert.Equal(FileNodeKind.Directory, FileNode.KindOf(Path.Combine(CacheRoot, Data, folder)));
        Assert.All(data.ActiveManifest!.Bundles, b => Assert.Equal(FileNodeKind.Regular, FileNode.KindOf(CachePath(Data, "bundles", b.FileName))));
        AssertCacheAgrees(Data, data.ActiveManifest!);
        // Nothing was written outside, and nothing there was removed.
        Assert.Equal(["keep.txt"], Directory.GetFiles(outside).Select(f => Path.GetFileName(f)!));
    }
}
