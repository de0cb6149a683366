// The well-known folders: the XDG rules for the persistent data default, overrides and reset, and
// application folder names that must not leave the data home.
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Checks how Folders works out its default paths, lets assigned paths replace them and returns to
/// the defaults on Reset. The base class assigns PersistentData before each test, so tests of the
/// default path call Folders.Reset first or use DefaultPersistentData, which takes its inputs as
/// arguments.
/// </summary>
public sealed class FoldersTests : PlatformTestState
{
    /// <summary>
    /// A relative data home is ignored just like an empty or null one, and the path under the home
    /// folder is used instead.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/data/game")]
    [InlineData("", "/home/p/.local/share/game")]
    [InlineData(null, "/home/p/.local/share/game")]
    [InlineData("relative/data", "/home/p/.local/share/game")]
    public void Persistent_default_follows_the_xdg_data_home(string? xdg, string expected)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, Folders.DefaultPersistentData(xdg, "/home/p", "game"));
    }

    [Fact]
    public void Overrides_win_until_reset()
    {
        var streaming = Path.Combine(DataFolder, "streaming");
        Folders.StreamingAssets = streaming;
        Assert.Equal(DataFolder, Folders.PersistentData);
        Assert.Equal(streaming, Folders.StreamingAssets);

        Folders.Reset();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Folders.StreamingAssets);
        Assert.EndsWith(Path.DirectorySeparatorChar + Folders.ApplicationFolderName, Folders.PersistentData);
        Assert.StartsWith(Path.GetTempPath(), Folders.TemporaryCache);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void Application_folder_name_must_be_a_plain_name(string name)
    {
        Assert.Throws<ArgumentException>(() => Folders.ApplicationFolderName = name);
    }

    [Fact]
    public void Identifier_with_separators_still_gives_a_folder_inside_the_data_home()
    {
        // Removes the base class's override, so that PersistentData is built from the folder name
        // under test.
        Folders.Reset();
        Application.Identifier = "../../etc/evil";
        var name = Folders.ApplicationFolderName;

        Assert.DoesNotContain('/', name);
        Assert.NotEqual("..", name);
        // Equality with the last path segment shows that the name adds exactly one level.
        Assert.Equal(Path.GetFileName(Folders.PersistentData), name);
    }
}
