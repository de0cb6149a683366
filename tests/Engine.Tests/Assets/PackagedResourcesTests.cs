// Lookups of packaged text resources by name without extension, and the names that are refused.
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit builds a new instance for each fact and theory row, so the constructor writes a fresh set
/// of files for every case and Dispose clears it before the next one starts.
/// </summary>
public sealed class PackagedResourcesTests : IDisposable
{
    private readonly string root = BundleFixtures.TempDir();
    private readonly PackagedResources resources;

    public PackagedResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        File.WriteAllText(Path.Combine(root, "base_setting.json"), """{ "a": 1 }""");
        File.WriteAllText(Path.Combine(root, "Localization", "zh-cn.txt"), "IDS_OK=确定");
        // Without its extension this file is named zh-cn.bak, so a lookup of zh-cn must pass it
        // by. A loose match on "zh-cn.*" would take it first, since "b" sorts before "t".
        File.WriteAllText(Path.Combine(root, "Localization", "zh-cn.bak.txt"), "not me");
        File.WriteAllText(Path.Combine(root, "twice.txt"), "txt");
        File.WriteAllText(Path.Combine(root, "twice.json"), "json");
        // This file really exists one level above the root, so a lookup that followed "../outside"
        // would find text instead of failing.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"), "secret");
        resources = new PackagedResources(root);
    }

    public void Dispose()
    {
        Directory.Delete(root, true);
        // The recursive delete above stops at the root folder, so the file beside it needs its own
        // delete.
        File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"));
    }

    [Fact]
    public void Resources_are_found_by_name_without_extension()
    {
        Assert.Equal("""{ "a": 1 }""", resources.LoadText("base_setting")!.Text);
        var table = resources.LoadText("Localization/zh-cn")!;
        Assert.Equal("IDS_OK=确定", table.Text);
        Assert.Equal("Localization/zh-cn", table.Name);
        Assert.Equal("json", resources.LoadText("twice")!.Text); // ordinal first of several extensions
        Assert.Null(resources.LoadText("missing"));
        Assert.Null(resources.LoadText("Nowhere/zh-cn"));
        Assert.Null(resources.LoadText("base_setting.json")); // the extension is not part of the name
    }

    /// <summary>
    /// A malformed name throws, while a well-formed name with no file gives null. The
    /// "./base_setting" and backslash rows point at files that do exist, so it is the form of the
    /// name that is refused, not a failed search.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Localization/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Localization\\zh-cn")]
    [InlineData("C:/x")]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("./base_setting")]
    public void Names_that_could_leave_the_folder_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => resources.LoadText(name));

    [Fact]
    public void Shipped_resources_live_beside_the_executable() =>
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), PackagedResources.Shipped.Root.TrimEnd(Path.DirectorySeparatorChar));
}
