// The language package endpoint: the URL without a version serves the current package, the URL with
// one serves that version, both byte for byte; unknown names are 404.
using System.Net;
using System.Text;
using Studio.Configuration;

namespace Studio.Tests;

/// <summary>
/// Checks which package bytes a language URL returns, with packages given in code, added to a
/// running server or loaded from a configuration on disk. Config supplies two versions of one
/// language, and the tests compare complete bodies to tell which was served. Adding a version and
/// making it current are separate steps, and the versionless URL follows only the second.
/// </summary>
public sealed class LanguageTests
{
    /// <summary>
    /// Both versions have the same length in bytes, so only their content can tell them apart.
    /// </summary>
    private static readonly byte[] Version11 = Encoding.UTF8.GetBytes("return { version_language = \"11\", IDS_A = \"旧\" }");
    private static readonly byte[] Version12 = Encoding.UTF8.GetBytes("return { version_language = \"12\", IDS_A = \"新\" }");

    private static StudioConfig Config() => new()
    {
        LanguagePackages = [new("ChineseSimplified", "11", Version11), new("ChineseSimplified", "12", Version12)],
        CurrentLanguageVersions = new Dictionary<string, string> { ["ChineseSimplified"] = "12" },
    };

    /// <summary>
    /// A null version stands for an expected 404. The refused rows cover a version that is not
    /// configured, an unknown language, a name in the wrong case and a wrong extension.
    /// </summary>
    [Theory]
    [InlineData("/reg/lang/ChineseSimplified.lua", "12")]
    [InlineData("/reg/lang/12/ChineseSimplified.lua", "12")]
    [InlineData("/reg/lang/11/ChineseSimplified.lua", "11")]
    [InlineData("/reg/lang/13/ChineseSimplified.lua", null)]
    [InlineData("/reg/lang/ChineseTraditional.lua", null)]
    [InlineData("/reg/lang/12/chinesesimplified.lua", null)]
    [InlineData("/reg/lang/ChineseSimplified.txt", null)]
    public async Task Both_url_forms_serve_the_right_version(string path, string? version)
    {
        await using var server = await Fixtures.StartAsync(Config());
        using var client = Fixtures.Client();

        var response = await client.GetAsync(server.Url(path));

        if (version == null)
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Whatever is not "11" is compared with Version12, so a row for a third version needs a
        // change here too.
        Assert.Equal(version == "11" ? Version11 : Version12, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_new_current_version_is_served_under_the_versionless_url()
    {
        await using var server = await Fixtures.StartAsync(Config());
        using var client = Fixtures.Client();
        var version13 = Encoding.UTF8.GetBytes("return { version_language = \"13\" }");

        server.Languages.Put("ChineseSimplified", "13", version13);
        // Put alone does not switch: the versionless URL still returns version 12 until SetCurrent
        // is called.
        Assert.Equal(Version12, await client.GetByteArrayAsync(server.Url("/reg/lang/ChineseSimplified.lua")));
        server.Languages.SetCurrent("ChineseSimplified", "13");

        Assert.Equal(version13, await client.GetByteArrayAsync(server.Url("/reg/lang/ChineseSimplified.lua")));
        // Only a stored version can be made current; 99 was never put, so the call throws.
        Assert.Throws<ArgumentException>(() => server.Languages.SetCurrent("ChineseSimplified", "99"));
    }

    [Fact]
    public async Task A_configured_path_and_package_files_are_read_from_disk()
    {
        var folder = Fixtures.TempFolder();
        File.WriteAllBytes(Path.Combine(folder, "cs.lua"), Version11);
        // "current" is the number 11 while the key under "versions" is the string "11", and the
        // two must still match. The file name is relative and is found in the folder of
        // server.json.
        var json = """{ "language": { "path": "/i18n", "packages": { "ChineseSimplified": { "current": 11, "versions": { "11": "cs.lua" } } } } }""";
        var configPath = Path.Combine(folder, "server.json");
        File.WriteAllText(configPath, json);

        await using var server = await Fixtures.StartAsync(StudioConfigReader.Load(configPath));
        using var client = Fixtures.Client();

        Assert.Equal(Version11, await client.GetByteArrayAsync(server.Url("/i18n/ChineseSimplified.lua")));
        Assert.Equal(Version11, await client.GetByteArrayAsync(server.Url("/i18n/11/ChineseSimplified.lua")));
        // The configured path replaces the default one instead of adding to it, so the old URL is
        // gone.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(server.Url("/reg/lang/ChineseSimplified.lua"))).StatusCode);
    }
}
