// The version-check endpoint: fixed replies sent byte for byte, entry replies in their wire form with
// the server's own address filled in, runtime changes, and the request target logged as sent.
using System.Text.Json;
using Studio.Configuration;
using Studio.VersionCheck;

namespace Studio.Tests;

/// <summary>
/// Every test starts its own server and client, so a reply changed at runtime or a logged request
/// in one test cannot show up in another.
/// </summary>
public sealed class VersionCheckTests
{
    /// <summary>
    /// The cases catch a reply that is tidied on its way out: " ok\n" fails if anything trims it,
    /// "OK" if its case is changed, and the empty reply must still come with status 200 and a
    /// content type.
    /// </summary>
    [Theory]
    [InlineData("ok")]
    [InlineData("false")]
    [InlineData(" ok\n")]
    [InlineData("OK")]
    [InlineData("")]
    public async Task Fixed_replies_are_sent_exactly(string reply)
    {
        await using var server = await Fixtures.StartAsync(new StudioConfig { VersionReply = VersionReply.Text(reply) });
        using var client = Fixtures.Client();

        var response = await client.GetAsync(server.Url("/activate.php?gameName=kmtz"));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(reply, await response.Content.ReadAsStringAsync());
        // MediaType leaves out parameters such as the charset, so this check does not pin them.
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Entries_are_joined_in_order_with_the_base_url_filled_in()
    {
        var json = """
            { "versionCheck": { "reply": {
                "pkgCdn1": "{base}/cdn", "resVer": 12, "dataVer": "7",
                "langVer": { "ChineseSimplified": 12, "ChineseTraditional": "3" },
                "odd": "a::b" } } }
            """;
        await using var server = await Fixtures.StartAsync(StudioConfigReader.Parse(json, "test.json", "."));
        using var client = Fixtures.Client();

        var body = await client.GetStringAsync(server.Url("/activate.php"));

        // The nested object goes out as compact JSON that keeps the number 12 bare and the string
        // "3" quoted. The "::" inside the last value is not escaped, so only the first "::" of an
        // entry separates key from value.
        Assert.Equal(
            $"pkgCdn1::{server.BaseUrl}/cdn####resVer::12####dataVer::7####langVer::{{\"ChineseSimplified\":12,\"ChineseTraditional\":\"3\"}}####odd::a::b",
            body);
        // The expected text above is built from BaseUrl itself, so a wrong address would match on
        // both sides; this pins it separately.
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
    }

    [Fact]
    public async Task A_changed_reply_answers_the_next_request()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php")));

        // Set while the server runs and read through the same client, which shows that no restart
        // is needed and that {base} is also filled in for entries made in code.
        server.VersionReply = VersionReply.FromEntries([new("resVer", "5"), new("apkUrl", "{base}/a.apk")]);

        Assert.Equal($"resVer::5####apkUrl::{server.BaseUrl}/a.apk", await client.GetStringAsync(server.Url("/activate.php")));
    }

    [Fact]
    public async Task The_log_keeps_the_request_target_exactly_as_sent()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();
        // The check's own query: unencoded values and a "$" where an "&" would be expected.
        const string target = "/activate.php?platformChannleId=109&channleGroupId=1&gameName=kmtz&csversion=1.0.9&isVexlin=False&random=417$appBundleId=com.varogames.kmtz&x=%2F+b";

        await client.GetStringAsync(server.Url(target));

        // Single fails on no record as well as on two, so one request must give exactly one
        // record.
        var record = Assert.Single(server.RequestLog.Snapshot());
        Assert.Equal("GET", record.Method);
        Assert.Equal(target, record.Target);
        Assert.Equal("/activate.php", record.Path);
        // Query is everything after the first "?", without the "?" itself and still undecoded:
        // "%2F" and "+" stay as they are.
        Assert.Equal(target[(target.IndexOf('?') + 1)..], record.Query);
        Assert.Equal("", record.Body);
    }

    [Fact]
    public async Task The_demo_reply_carries_every_required_key_and_the_served_language_versions()
    {
        var config = StudioConfigReader.Load(Fixtures.DemoConfigPath);
        await using var server = await Fixtures.StartAsync(config);
        using var client = Fixtures.Client();

        var body = await client.GetStringAsync(server.Url("/activate.php"));
        // ToDictionary throws on a repeated key, and p[1] throws for an entry without "::", so a
        // malformed reply fails here.
        var entries = body.Split("####").Select(e => e.Split("::")).ToDictionary(p => p[0], p => p[1]);

        foreach (var key in (string[])["apkUrl", "pkgCdn1", "pkgCdn2", "pkgExpCdn1", "pkgExpCdn2", "resVer", "dataVer", "rawVer"])
            Assert.True(entries.ContainsKey(key), $"demo reply lacks {key}");
        Assert.Equal(server.BaseUrl + "/reg/lang", entries["langUrl"]);
        Assert.DoesNotContain("{base}", body);
        // The versions announced are the versions the language endpoint serves as current.
        var announced = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(entries["langVer"])!;
        // Both sides are sorted because the order of languages does not matter. ToString gives a
        // JSON string without its quotes, so 12 and "12" compare as equal.
        Assert.Equal(server.Languages.CurrentVersions().OrderBy(p => p.Key), announced.Select(p => KeyValuePair.Create(p.Key, p.Value.ToString())).OrderBy(p => p.Key));
        foreach (var (language, version) in announced)
        {
            // GetStringAsync throws on an error status, so an announced version that cannot be
            // downloaded fails the test.
            var package = await client.GetStringAsync(server.Url($"/reg/lang/{version}/{language}.lua"));
            Assert.Contains($"version_language = \"{version}\"", package);
        }
    }
}
