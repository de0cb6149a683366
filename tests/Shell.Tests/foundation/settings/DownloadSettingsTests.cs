// The download settings: defaults where absent (ten transfers a host, SHA-256 at start, the start
// page's art before hand-over), numbers or text, "all" for the whole update, and a malformed value
// stopping start-up with its key named; and the bar's sizes as a player reads them.
using Formats.Settings;
using Packages.Modes;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.Ui;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class DownloadSettingsTests : StartupTestBase
{
    [Fact]
    public void Settings_come_from_the_settings_and_default_where_absent()
    {
        // Null stands for no settings text at all and gives the defaults instead of an error.
        var defaults = DownloadSettings.From(null);
        Assert.Equal((10, 1024L, FileVerifyLevel.High, false), (defaults.MaxPerHost, defaults.MinimumBytesPerSecond, defaults.VerifyLevel, defaults.BeforeStartAll));
        Assert.Equal(["startpage"], defaults.BeforeStartTags);

        // The transfer limit is given as a number and the minimum rate as text, and both are read.
        // A rate of 0 is within range.
        var set = DownloadSettings.From($$"""
            { "{{DownloadSettings.MaxPerHostName}}": 4, "{{DownloadSettings.MinimumRateName}}": "0",
              "{{DownloadSettings.VerifyLevelName}}": "middle", "{{DownloadSettings.BeforeStartName}}": " lobby, room1 ,," }
            """);
        Assert.Equal((4, 0L, FileVerifyLevel.Middle, false), (set.MaxPerHost, set.MinimumBytesPerSecond, set.VerifyLevel, set.BeforeStartAll));
        // The list is split at commas, its entries are trimmed and empty ones dropped, so " lobby,
        // room1 ,," gives two tags.
        Assert.Equal(["lobby", "room1"], set.BeforeStartTags);
        // An empty value differs from an absent one: it gives no tags, where leaving the key out
        // gives "startpage".
        Assert.Empty(DownloadSettings.From($$"""{ "{{DownloadSettings.BeforeStartName}}": "" }""").BeforeStartTags);
        var all = DownloadSettings.From($$"""{ "{{DownloadSettings.BeforeStartName}}": "all" }""");
        Assert.True(all.BeforeStartAll);
        Assert.Empty(all.BeforeStartTags);

        // Overrides arrive as text and show up in Current, without going through the JSON passed
        // to From.
        ShellSettings.AddOverride(DownloadSettings.MaxPerHostName, "3");
        Assert.Equal(3, DownloadSettings.Current.MaxPerHost);
        Assert.Null(SettingKeys.WarningFor(DownloadSettings.BeforeStartName, "test"));
    }

    [Theory]
    [InlineData(DownloadSettings.MaxPerHostName, "0")]
    [InlineData(DownloadSettings.MaxPerHostName, "65")]
    [InlineData(DownloadSettings.MaxPerHostName, "\"ten\"")]
    [InlineData(DownloadSettings.MinimumRateName, "-5")]
    [InlineData(DownloadSettings.VerifyLevelName, "\"sha256\"")]
    [InlineData(DownloadSettings.BeforeStartName, "\"a\\u0001b\"")]
    public void A_malformed_setting_stops_start_up_naming_its_key(string key, string json)
    {
        var e = Assert.Throws<BaseSettingException>(() => DownloadSettings.From($$"""{ "{{key}}": {{json}} }"""));
        Assert.Equal(key, e.Key);
    }

    /// <summary>
    /// Units step by 1024. 350,000 / 1024 is 341.8, shown as 342 KB; 12,900,000 / 1,048,576 is
    /// 12.30, shown as 12.3 MB. Decimals grow with the unit: none for KB, one for MB, two for GB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(350_000L, "342 KB")]
    [InlineData(12_900_000L, "12.3 MB")]
    [InlineData(1L << 31, "2.00 GB")]
    public void Sizes_read_as_a_player_reads_them(long bytes, string text) => Assert.Equal(text, DownloadProgressText.Size(bytes));

    [Fact]
    public void The_bar_line_is_the_text_tables_pattern_with_the_sizes_and_the_speed()
    {
        Localization.Initialize("zh-cn", () => { });
        // 1 << 20 bytes is 1.0 MB and 512 * 1024 is 512 KB a second. With a speed of 0, as in the
        // next check, the separator and the speed are left out.
        Assert.Equal("正在下载更新资源 1.0 MB/2.0 MB · 512 KB/s", DownloadProgressText.Of(1 << 20, 2 << 20, 512 * 1024));
        Assert.Equal("正在下载更新资源 0 B/2.0 MB", DownloadProgressText.Of(0, 2 << 20, 0));
    }
}
