// Device facts: the language a culture maps to (Chinese by script and region), the device id that is
// created once and kept in the persistent folder, and injected values.
using System.Globalization;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Checks how DeviceInfo derives its facts from the culture, the machine and an id file in the
/// persistent data folder, and how assigned values replace them. The first read of UniqueId creates
/// or loads the id, and DeviceInfo.Reset stands in for a restart by forgetting what is in memory
/// while the file stays. The base class gives each test an empty data folder, so every id test
/// starts without a file.
/// </summary>
public sealed class DeviceInfoTests : PlatformTestState
{
    /// <summary>
    /// Region decides where no script is given: zh-TW and zh-HK are traditional, while zh-SG and
    /// plain zh are simplified. The empty name is the invariant culture and maps to Unknown, as
    /// does a language without a match.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void Culture_maps_to_the_system_language(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Language_values_the_game_stores_are_fixed()
    {
        // Stored numbers and names must keep their meaning, so reordering or renaming these enum
        // members would break values already saved.
        Assert.Equal(40, (int)SystemLanguage.ChineseSimplified);
        Assert.Equal(41, (int)SystemLanguage.ChineseTraditional);
        Assert.Equal(43, (int)SystemLanguage.Unknown);
        Assert.True(Enum.TryParse<SystemLanguage>("ChineseTraditional", ignoreCase: false, out _));
        Assert.False(Enum.TryParse<SystemLanguage>("chinesetraditional", ignoreCase: false, out _));
    }

    [Fact]
    public void Unique_id_is_created_once_and_kept_across_restarts()
    {
        var first = DeviceInfo.UniqueId;
        Assert.Matches("^[0-9a-f]{40}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(DataFolder, DeviceInfo.UniqueIdFileName)));

        DeviceInfo.Reset();
        Assert.Equal(first, DeviceInfo.UniqueId);

        var other = Path.Combine(DataFolder, "other install");
        // No Reset comes between, so the id in memory must not outlive a change of folder.
        Folders.PersistentData = other;
        Assert.NotEqual(first, DeviceInfo.UniqueId);
    }

    /// <summary>
    /// The last case has the right 40 digits but in upper case, which the lower-case form does not
    /// accept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF01234567")]
    public void Damaged_id_file_is_replaced_with_a_new_id(string content)
    {
        File.WriteAllText(Path.Combine(DataFolder, DeviceInfo.UniqueIdFileName), content);
        using var log = new LogCapture();

        var id = DeviceInfo.UniqueId;

        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.True(log.Contains("does not hold a device id"));
        // After a Reset the same id must return, which shows that the replacement was written to
        // the file and not just held in memory.
        DeviceInfo.Reset();
        Assert.Equal(id, DeviceInfo.UniqueId);
    }

    [Fact]
    public void Injected_facts_win_until_reset()
    {
        DeviceInfo.Language = SystemLanguage.ChineseTraditional;
        DeviceInfo.Name = "Pixel test";
        DeviceInfo.UniqueId = "fixed";
        DeviceInfo.GraphicsDeviceId = 7;

        Assert.Equal((SystemLanguage.ChineseTraditional, "Pixel test", "fixed", 7),
            (DeviceInfo.Language, DeviceInfo.Name, DeviceInfo.UniqueId, DeviceInfo.GraphicsDeviceId));
        // Reading an assigned id must not create the id file.
        Assert.False(File.Exists(Path.Combine(DataFolder, DeviceInfo.UniqueIdFileName)));

        DeviceInfo.Reset();
        Assert.Equal(Environment.MachineName, DeviceInfo.Name);
        Assert.Equal(DeviceInfo.FromCulture(CultureInfo.CurrentUICulture), DeviceInfo.Language);
        Assert.Equal(0, DeviceInfo.GraphicsDeviceId);
    }
}
