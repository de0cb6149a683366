// The Lua state's limits as settings: taken from the packaged settings or an override, numbers or
// text, defaults where absent, and a malformed one stopping start-up with its key named.
using Formats.Settings;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Foundation;
using Shell.Tests.Startup;

namespace Shell.Tests.Scripting;

/// <summary>
/// Checks how ScriptLimits turns setting values into a time budget and a heap limit. The first test
/// parses JSON text directly and then reads ScriptLimits.Current through an override; the second
/// writes a settings file and goes through GameContext.ReadBaseSetting, as a bad limit has to
/// surface there.
/// </summary>
public class ScriptLimitsTests : StartupTestBase
{
    [Fact]
    public void Limits_come_from_the_settings_and_default_where_absent()
    {
        // The budget is in milliseconds and the heap limit in MiB, so "64" becomes 64 << 20 =
        // 67108864 bytes.
        var limits = ScriptLimits.From($$"""{ "{{ScriptLimits.TimeBudgetName}}": 250, "{{ScriptLimits.HeapLimitName}}": "64" }""");
        Assert.Equal(TimeSpan.FromMilliseconds(250), limits.TimeBudget);
        Assert.Equal(64L << 20, limits.HeapLimitBytes);
        Assert.Equal(ScriptLimits.Defaults, ScriptLimits.From("{}"));
        Assert.Equal((TimeSpan.FromSeconds(5), 512L << 20), (ScriptLimits.Defaults.TimeBudget, ScriptLimits.Defaults.HeapLimitBytes));
        ShellSettings.AddOverride(ScriptLimits.TimeBudgetName, "1500");
        Assert.Equal(TimeSpan.FromMilliseconds(1500), ScriptLimits.Current.TimeBudget);
        // Zero is a special value that switches the time limit off, although 99 is refused as too
        // small below.
        Assert.Equal(Timeout.InfiniteTimeSpan, ScriptLimits.From($$"""{ "{{ScriptLimits.TimeBudgetName}}": 0 }""").TimeBudget);
    }

    [Theory]
    [InlineData(ScriptLimits.TimeBudgetName, "99")]
    [InlineData(ScriptLimits.TimeBudgetName, "600001")]
    [InlineData(ScriptLimits.TimeBudgetName, "\"5s\"")]
    [InlineData(ScriptLimits.HeapLimitName, "3")]
    [InlineData(ScriptLimits.HeapLimitName, "1.5")]
    public void A_malformed_limit_stops_start_up_naming_its_key(string key, string json)
    {
        UseResourceFolder();
        var settings = BaseSettingTests.Complete();
        // The settings are otherwise complete, so the exception can be put down to this key.
        // Parsing the row as JSON keeps 99 a number and "5s" a string.
        settings[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        File.WriteAllText(Path.Combine(PackagedText.Root, "base_setting.json"), settings.ToJsonString());
        var read = Assert.Throws<BaseSettingException>(() => GameContext.GetInstance().ReadBaseSetting());
        Assert.Equal(key, read.Key);
        Assert.Contains(key, read.Message);
    }
}
