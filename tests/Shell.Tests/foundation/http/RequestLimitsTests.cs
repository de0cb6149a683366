// The body limits as settings: taken from the packaged settings or an override, numbers or text,
// defaults where absent, and a malformed limit stopping start-up with its key named.
using Formats.Settings;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class RequestLimitsTests : StartupTestBase
{
    [Fact]
    public void Limits_come_from_the_settings_and_default_where_absent()
    {
        var limits = RequestLimits.From($$"""{ "{{RequestLimits.VersionReplyName}}": 1000, "{{RequestLimits.LanguagePackageName}}": "2000" }""");
        Assert.Equal(1000, limits.VersionReply);
        Assert.Equal(2000, limits.LanguagePackage);
        Assert.Equal(RequestLimits.Defaults.RemoteText, limits.RemoteText);
        Assert.Equal(RequestLimits.Defaults, RequestLimits.From(null));
        // A few MiB for the version reply and the language package.
        Assert.Equal(4L << 20, RequestLimits.Defaults.VersionReply);
        Assert.Equal(4L << 20, RequestLimits.Defaults.LanguagePackage);

        // Over the packaged settings the application ships.
        ShellSettings.AddOverride(RequestLimits.PingResponseName, "77");
        Assert.Equal(77, RequestLimits.Current.PingResponse);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("\"4MB\"")]
    [InlineData("true")]
    [InlineData("1073741825")]
    public void A_malformed_limit_stops_start_up_naming_its_key(string json)
    {
        var text = $$"""{ "{{RequestLimits.VersionReplyName}}": {{json}} }""";
        var e = Assert.Throws<BaseSettingException>(() => RequestLimits.From(text));
        Assert.Equal(RequestLimits.VersionReplyName, e.Key);

        // Read with the settings, before anything is requested.
        UseResourceFolder();
        var settings = BaseSettingTests.Complete();
        settings[RequestLimits.VersionReplyName] = System.Text.Json.Nodes.JsonNode.Parse(json);
        File.WriteAllText(Path.Combine(PackagedText.Root, "base_setting.json"), settings.ToJsonString());
        var read = Assert.Throws<BaseSettingException>(() => GameContext.GetInstance().ReadBaseSetting());
        Assert.Contains(RequestLimits.VersionReplyName, read.Message);
    }
}
