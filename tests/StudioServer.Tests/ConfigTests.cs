// The configuration file: every unusable value is reported with the file and the field, package
// files are read at load, and the signing secret appears in no text form of the configuration.
using Studio.Configuration;
using Studio.Signing;

namespace Studio.Tests;

/// <summary>
/// Feeds StudioConfigReader small JSON texts and checks either the StudioConfigException it throws
/// or the configuration it returns. Load is given real files in a temporary folder, because its
/// messages must name the path and package files must be found; Parse takes the text directly.
/// </summary>
public sealed class ConfigTests
{
    /// <summary>
    /// The second value is text the message must contain, usually the dotted path to the field.
    /// That path is built from the raw names, so a version called ".." under versions gives
    /// "versions...".
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "(root)")]
    [InlineData("{ \"versionCheck\": { \"reply\": 5 } }", "versionCheck.reply")]
    [InlineData("{ \"versionCheck\": [] }", "versionCheck")]
    [InlineData("{ \"language\": { \"path\": \"reg/lang\" } }", "language.path")]
    [InlineData("{ \"language\": { \"path\": \"/reg/lang/\" } }", "language.path")]
    [InlineData("{ \"language\": { \"packages\": { \"CS\": { } } } }", "language.packages.CS")]
    [InlineData("{ \"language\": { \"packages\": { \"CS\": { \"versions\": { \"1\": \"missing.lua\" } } } } }", "language.packages.CS.versions.1")]
    [InlineData("{ \"language\": { \"packages\": { \"CS\": { \"current\": \"2\", \"versions\": { \"1\": \"present.lua\" } } } } }", "language.packages.CS.current")]
    [InlineData("{ \"language\": { \"packages\": { \"a/b\": { \"versions\": { } } } } }", "language.packages.a/b")]
    [InlineData("{ \"language\": { \"packages\": { \"CS\": { \"versions\": { \"..\": \"present.lua\" } } } } }", "language.packages.CS.versions...")]
    [InlineData("{ \"notice\": { \"maxTimeSkewSeconds\": -1 } }", "notice.maxTimeSkewSeconds")]
    [InlineData("{ \"notice\": { \"text\": 3 } }", "notice.text")]
    [InlineData("{ \"signingSecret\": \"\" }", "signingSecret")]
    [InlineData("{ \"signingSecret\": ", "not valid JSON")]
    public void An_unusable_configuration_names_the_file_and_the_field(string json, string field)
    {
        var folder = Fixtures.TempFolder();
        // Lets the rows that name present.lua get past the file lookup and fail for their own
        // reason, such as a current of 2 when just version 1 is listed.
        File.WriteAllText(Path.Combine(folder, "present.lua"), "return {}");
        var path = Path.Combine(folder, "server.json");
        File.WriteAllText(path, json);

        var error = Assert.Throws<StudioConfigException>(() => StudioConfigReader.Load(path));

        // The message opens with the full path and a colon, and the field may stand anywhere after
        // it.
        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var path = Path.Combine(Fixtures.TempFolder(), "absent.json");
        var error = Assert.Throws<StudioConfigException>(() => StudioConfigReader.Load(path));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void The_secret_defaults_to_the_clients_and_never_shows_in_text()
    {
        // An empty object is accepted, so no field is mandatory, and a missing secret is filled
        // in. An empty one is refused in the table above.
        var defaulted = StudioConfigReader.Parse("{}", "t.json", ".");
        var configured = StudioConfigReader.Parse("""{ "signingSecret": "0123456789abcdef0123456789abcdef" }""", "t.json", ".");

        Assert.Equal(RequestSignature.DefaultSecret, defaulted.SigningSecret);
        Assert.Equal("0123456789abcdef0123456789abcdef", configured.SigningSecret);
        Assert.DoesNotContain(RequestSignature.DefaultSecret, defaulted.ToString());
        // Searches for the first half of the configured value, so a text form that printed a
        // shortened secret would fail too.
        Assert.DoesNotContain("0123456789abcdef", configured.ToString());
    }
}
