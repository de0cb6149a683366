// The development control endpoint: absent without the development flag, usable from loopback with
// it (faults, log, version reply, language packages), and refused for other peers, non-loopback host
// names and changes that are not JSON.
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Studio.Control;

namespace Studio.Tests;

/// <summary>
/// Sends real loopback requests to the /_studio routes, then checks their effect both through the
/// game-facing replies and through server.Faults and server.RequestLog, read in the same process.
/// Refusal tests check the stored faults as well as the status, so a change that is refused but
/// still applied would fail. The peer address test calls ControlAccess directly with a built
/// context, because a client on this machine cannot arrive from the other addresses it needs.
/// </summary>
public sealed class ControlTests
{
    [Fact]
    public async Task Without_the_development_flag_the_control_paths_are_ordinary_unknown_paths()
    {
        await using var server = await Fixtures.StartAsync(dev: false);
        using var client = Fixtures.Client();

        var listed = await client.GetAsync(server.Url("/_studio/faults"));
        var set = await client.PutAsJsonAsync(server.Url("/_studio/faults"), new { path = "/activate.php", kind = "refuse" });

        Assert.Equal(HttpStatusCode.NotFound, listed.StatusCode);
        // Either status shows that no control route took the PUT; the last argument prints the
        // actual status when the check fails.
        Assert.True(set.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed, set.StatusCode.ToString());
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php")));
        Assert.Empty(server.Faults.Snapshot());
        // The GET, the PUT and the activate request are all logged here, because without the flag
        // the control paths count as ordinary traffic.
        Assert.Equal(3, server.RequestLog.Snapshot().Count);
    }

    [Fact]
    public async Task With_the_flag_a_separate_client_sets_faults_reads_the_log_and_changes_replies()
    {
        await using var server = await Fixtures.StartAsync(dev: true);
        using var client = Fixtures.Client();

        // With times = 1 the first activate request uses the fault up, so a=1 gets 503 and a=2
        // gets the normal "ok".
        var set = await client.PutAsJsonAsync(server.Url("/_studio/faults"), new { path = "/activate.php", kind = "status", status = 503, times = 1 });
        Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        var listed = await client.GetFromJsonAsync<JsonElement>(server.Url("/_studio/faults"));
        Assert.Equal("status", listed[0].GetProperty("kind").GetString());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync(server.Url("/activate.php?a=1"))).StatusCode);
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php?a=2")));

        // The reply's fields come back in order as name::value joined by ####, and {base} is
        // replaced by the server's own address.
        var replied = await client.PutAsJsonAsync(server.Url("/_studio/version-reply"), new { reply = new { resVer = "9", langUrl = "{base}/reg/lang" } });
        Assert.Equal(HttpStatusCode.NoContent, replied.StatusCode);
        Assert.Equal($"resVer::9####langUrl::{server.BaseUrl}/reg/lang", await client.GetStringAsync(server.Url("/activate.php")));

        // Marking version 4 as current is what makes the path without a version number, read next,
        // return this content.
        var uploaded = await client.PutAsJsonAsync(server.Url("/_studio/languages/ChineseSimplified/4"), new { content = "return { version_language = \"4\" }", current = true });
        Assert.Equal(HttpStatusCode.NoContent, uploaded.StatusCode);
        Assert.Equal("return { version_language = \"4\" }", await client.GetStringAsync(server.Url("/reg/lang/ChineseSimplified.lua")));

        // The log lists what the game-facing endpoints received, none of the control requests.
        var log = await client.GetFromJsonAsync<JsonElement>(server.Url("/_studio/log"));
        // Targets keep their query strings and stand in order of arrival; the third entry is the
        // request that read the changed version reply.
        Assert.Equal(["/activate.php?a=1", "/activate.php?a=2", "/activate.php", "/reg/lang/ChineseSimplified.lua"],
            log.EnumerateArray().Select(r => r.GetProperty("target").GetString()));
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync(server.Url("/_studio/log"))).StatusCode);
        Assert.Empty(server.RequestLog.Snapshot());

        // The earlier fault has already expired, so another is stored to give the DELETE something
        // to remove.
        await client.PutAsJsonAsync(server.Url("/_studio/faults"), new { path = "/x", kind = "refuse" });
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync(server.Url("/_studio/faults"))).StatusCode);
        Assert.Empty(server.Faults.Snapshot());
    }

    /// <summary>
    /// Each case has one field missing or out of range, and the reply must contain the expected
    /// word. That word is not always the JSON name: a retryAfter of -1 is reported as "seconds".
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "/a", "kind": "explode" }""", "kind")]
    [InlineData("""{ "path": "/a", "kind": "status" }""", "status")]
    [InlineData("""{ "path": "/a", "kind": "status", "status": 42 }""", "status")]
    [InlineData("""{ "path": "/a", "kind": "truncate" }""", "offset")]
    [InlineData("""{ "path": "/a", "kind": "corrupt", "count": 0 }""", "count")]
    [InlineData("""{ "path": "a", "kind": "refuse" }""", "path")]
    [InlineData("""{ "path": "/a", "kind": "refuse", "times": 0 }""", "times")]
    [InlineData("""{ "path": "/a", "kind": "drip" }""", "rate")]
    [InlineData("""{ "path": "/a", "kind": "redirect" }""", "location")]
    [InlineData("""{ "path": "/a", "kind": "status", "status": 503, "retryAfter": -1 }""", "seconds")]
    public async Task A_bad_fault_is_refused_naming_the_field(string json, string field)
    {
        await using var server = await Fixtures.StartAsync(dev: true);
        using var client = Fixtures.Client();

        // The raw text goes out as application/json, so the 400 comes from the field's value and
        // not from the media type, which would give 403.
        var response = await client.PutAsync(server.Url("/_studio/faults"), new StringContent(json, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(field, await response.Content.ReadAsStringAsync());
        Assert.Empty(server.Faults.Snapshot());
    }

    [Fact]
    public async Task Changes_that_are_not_json_or_that_name_another_host_are_refused()
    {
        await using var server = await Fixtures.StartAsync(dev: true);
        using var client = Fixtures.Client();

        // What a web page could send cross-site without asking: a plain form post.
        var form = await client.PutAsync(server.Url("/_studio/faults"), new StringContent("""{ "path": "/activate.php", "kind": "refuse" }""", Encoding.UTF8, "text/plain"));
        // A page whose own name was made to resolve to 127.0.0.1.
        using var rebound = new HttpRequestMessage(HttpMethod.Get, server.Url("/_studio/log"));
        // Only the Host header changes; the URL still leads to the loopback server, so the request
        // arrives from an allowed peer and is refused for its name alone.
        rebound.Headers.Host = "games.example";
        var read = await client.SendAsync(rebound);

        Assert.Equal(HttpStatusCode.Forbidden, form.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
        // The text/plain body held a valid fault, so an empty list proves the refusal came before
        // it was stored.
        Assert.Empty(server.Faults.Snapshot());
        // The same request with the host name localhost, here without a port, must pass, which
        // ties the earlier 403 to the name.
        using var localhost = new HttpRequestMessage(HttpMethod.Get, server.Url("/_studio/log"));
        localhost.Headers.Host = "localhost";
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(localhost)).StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData(null, false)]
    public async Task Only_loopback_peers_reach_the_control_routes(string? peer, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = peer == null ? null : IPAddress.Parse(peer);
        context.Request.Method = "GET";
        // A loopback host and a GET satisfy the other access rules, leaving the peer address to
        // decide the result.
        context.Request.Host = new HostString("127.0.0.1", 5000);
        context.Response.Body = new MemoryStream();
        var reached = false;

        // The delegate takes the place of the next pipeline step and only records that it ran. It
        // sets no status, so an allowed request keeps the context's default 200.
        await new ControlAccess(_ => { reached = true; return Task.CompletedTask; }).InvokeAsync(context);

        Assert.Equal(allowed, reached);
        Assert.Equal(allowed ? 200 : 403, context.Response.StatusCode);
    }
}
