using Engine.Platform;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class FileContextTests : StartupTestBase
{
    public FileContextTests() => PathContext.Initialize();

    private sealed class RecordingCleaner(bool succeeds) : IBundleCacheCleaner
    {
        public Action<bool>? Pending;
        public void CleanAllAssets(Action<bool> finished) => Pending = _ => finished(succeeds);
    }

    [Fact]
    public void Local_files_are_written_whole_and_read_back_at_once()
    {
        Assert.False(FileContext.ExistsInLocalRes("notes.txt"));
        FileContext.WriteLocalResText("notes.txt", "第一版");
        FileContext.WriteLocalResText("notes.txt", "第二版");
        Assert.True(FileContext.ExistsInLocalRes("notes.txt"));
        var bytes = File.ReadAllBytes(PathContext.LocalResPath + "/notes.txt");
        Assert.Equal("第二版"u8.ToArray(), bytes);

        byte[]? read = null;
        FileContext.ReadDataFromLocalResAsync("notes.txt", b => read = b);
        Assert.Equal(bytes, read);
    }

    [Fact]
    public void Without_a_local_copy_the_shipped_file_is_read()
    {
        File.WriteAllText(Path.Combine(Folders.StreamingAssets, "shipped.txt"), "随包文件");
        byte[]? bytes = null;
        string? text = null;
        FileContext.ReadDataFromLocalResAsync("shipped.txt", b => bytes = b);
        FileContext.ReadTextFromStreamAssetsAsync("shipped.txt", t => text = t);
        Assert.True(Host.RunUntilReal(() => bytes != null && text != null, TimeSpan.FromSeconds(10)));
        Assert.Equal("随包文件", text);
        Assert.Equal("随包文件"u8.ToArray(), bytes);
    }

    [Fact]
    public void A_failed_shipped_read_is_logged_and_does_not_call_back()
    {
        bool called = false;
        FileContext.ReadDataFromStreamAssetsAsync("absent.bin", _ => called = true);
        var path = PathContext.StreamingAssetPath + "/absent.bin";
        Assert.True(Host.RunUntilReal(() => Logs.Contains($"获取[{path}]时出错,Message["), TimeSpan.FromSeconds(10)));
        Host.StepFrames(2);
        Assert.False(called);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => FileContext.WriteLocalResText(name, "x"));
        Assert.Throws<ArgumentException>(() => FileContext.ExistsInLocalRes(name));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Repair_ends_the_application_only_after_the_cleaning_finished(bool succeeds, bool restart)
    {
        var cleaner = new RecordingCleaner(succeeds);
        int restarts = 0;
        FileContext.Restart = () => restarts++;
        FileContext.ClearLocalRes(cleaner, restart);
        Assert.Equal(0, restarts);
        cleaner.Pending!(succeeds);
        Assert.Equal(restart ? 1 : 0, restarts);
        Assert.Equal(!succeeds, Logs.Contains("清理本地资源失败"));
    }

    [Fact]
    public void Repair_without_a_package_cache_still_ends_the_application()
    {
        // A context hands over the packages' cleaner; this repair runs where there is none.
        int exits = 0;
        Application.Facts.ExitAction = _ => exits++;
        FileContext.ClearLocalRes(null, true);
        Assert.Equal(1, exits);
        Assert.True(Logs.Contains("清理本地资源失败"));
    }
}
