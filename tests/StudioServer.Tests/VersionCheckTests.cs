// The version-check endpoint: fixed replies sent byte for byte, entry replies in their wire form with
// the server's own address filled in, runtime changes, a release's reply file, and the request target logged as sent.
using Studio.Configuration;
using Studio.VersionCheck;

namespace Studio.Tests;

/// <summary>
/// Asks a running server for /activate.php and compares the whole answer with the reply it was
/// given. The reply comes from the configuration, from the VersionReply property while the server
/// runs, or from a file named in the start options. Entries travel as key::value pairs joined by
/// ####, with {base} replaced by the server's own address. One test looks at the request log
/// instead of the answer, to see that the target was not decoded or normalised.
/// </summary>
public sealed class VersionCheckTests
{
    /// <summary>
    /// The cases differ in just what a tidying step would change: surrounding whitespace, a
    /// trailing newline, letter case and an empty body, which must still come with status 200.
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
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task Entries_are_joined_in_order_with_the_base_url_filled_in()
    {
        // Covers each kind of value: text with {base}, a number, a number written as text, a
        // nested object, and text that itself contains the :: separator.
        var json = """
            { "versionCheck": { "reply": {
                "pkgCdn1": "{base}/cdn", "resVer": 12, "dataVer": "7",
                "langVer": { "ChineseSimplified": 12, "ChineseTraditional": "3" },
                "odd": "a::b" } } }
            """;
        await using var server = await Fixtures.StartAsync(StudioConfigReader.Parse(json, "test.json", "."));
        using var client = Fixtures.Client();

        var body = await client.GetStringAsync(server.Url("/activate.php"));

        // The number 12 and the text "7" both appear bare at the top level, but the nested object
        // is written as compact JSON and keeps 12 and "3" distinct. The value a::b is not escaped,
        // so its entry reads odd::a::b.
        Assert.Equal(
            $"pkgCdn1::{server.BaseUrl}/cdn####resVer::12####dataVer::7####langVer::{{\"ChineseSimplified\":12,\"ChineseTraditional\":\"3\"}}####odd::a::b",
            body);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
    }

    [Fact]
    public async Task A_changed_reply_answers_the_next_request()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php")));

        // Set on the running server, with no restart; the default configuration answered "ok" just
        // before.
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

        var record = Assert.Single(server.RequestLog.Snapshot());
        Assert.Equal("GET", record.Method);
        Assert.Equal(target, record.Target);
        Assert.Equal("/activate.php", record.Path);
        // The logged query starts after the first "?" and leaves that mark out; %2F and + stay
        // undecoded.
        Assert.Equal(target[(target.IndexOf('?') + 1)..], record.Query);
        Assert.Equal("", record.Body);
    }

    [Fact]
    public async Task A_reply_file_is_read_at_every_request_with_the_base_url_filled_in_and_503_until_it_exists()
    {
        var folder = Fixtures.TempFolder();
        var file = Path.Combine(folder, "version_reply.txt");
        // Built directly because Fixtures.StartAsync takes no reply file.
        var server = new StudioServer();
        await server.StartAsync(new StudioServerOptions { VersionReplyFile = file });
        // The inner block disposes the server before the folder it reads from is deleted.
        await using (server)
        {
            using var client = Fixtures.Client();
            // The file does not exist yet. GetAsync is needed here because GetStringAsync throws
            // on a 503 before the body can be checked.
            var missing = await client.GetAsync(server.Url("/activate.php"));
            Assert.Equal(503, (int)missing.StatusCode);
            Assert.Contains("no release is published yet", await missing.Content.ReadAsStringAsync());

            File.WriteAllText(file, "pkgCdn1::{base}/cdn####resVer::1");
            Assert.Equal($"pkgCdn1::{server.BaseUrl}/cdn####resVer::1", await client.GetStringAsync(server.Url("/activate.php")));
            // A new release is answered at once.
            File.WriteAllText(file, "pkgCdn1::{base}/cdn####resVer::2");
            Assert.EndsWith("resVer::2", await client.GetStringAsync(server.Url("/activate.php")));
        }
        Directory.Delete(folder, recursive: true);
    }
}
