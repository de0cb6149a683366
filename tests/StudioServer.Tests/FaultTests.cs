// Each fault kind as a real client sees it over loopback: a status code (with a Retry-After), a
// dropped connection, headers and then silence, no answer at all, a body cut short of its announced
// length, corrupted bytes, a slow drip, an oversized or endless body, a redirect; limited and prefix faults; a
// stopped server refusing connections; faults on static files.
using System.Net;
using System.Text;
using Studio.Configuration;
using Studio.Faults;

namespace Studio.Tests;

/// <summary>
/// Starts a server holding one language package for most tests, sets a fault on a path through
/// server.Faults, and then checks what an HttpClient receives. Tests that look inside an unfinished
/// or broken body ask for ResponseHeadersRead and read the stream themselves, since the default
/// call buffers the whole body before returning. Where a fault holds a request open, the test stops
/// the server itself and gives the stop five seconds, so a shutdown that waits for the held request
/// fails instead of blocking the run. Package is shared by the tests and must stay unmodified, as
/// replies are compared with it.
/// </summary>
public sealed class FaultTests
{
    // A language package long enough to cut and corrupt.
    private static readonly byte[] Package = Encoding.UTF8.GetBytes("return { version_language = \"3\", IDS_LONG = \"" + new string('字', 400) + "\" }");
    /// <summary>
    /// Without a version in the path, the server returns the version named in
    /// CurrentLanguageVersions, here 3. Package is 1248 bytes long: 45 before the filler, 400
    /// characters of 3 UTF-8 bytes each, and 3 after it. The offsets used in the tests below must
    /// stay under that.
    /// </summary>
    private const string PackagePath = "/reg/lang/ChineseSimplified.lua";

    private static Task<StudioServer> StartAsync(string? staticRoot = null) => Fixtures.StartAsync(new StudioConfig
    {
        LanguagePackages = [new LanguagePackageFile("ChineseSimplified", "3", Package)],
        CurrentLanguageVersions = new Dictionary<string, string> { ["ChineseSimplified"] = "3" },
    }, staticRoot: staticRoot);

    [Fact]
    public async Task A_status_fault_replaces_the_reply_on_its_path_only()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        // The fault is set without a query string and the request carries ?x=1, so matching must
        // look at the path alone.
        server.Faults.Set("/activate.php", Fault.Status(503));

        var faulted = await client.GetAsync(server.Url("/activate.php?x=1"));
        var other = await client.GetAsync(server.Url(PackagePath));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        Assert.NotEqual("ok", await faulted.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        // Faulted requests are still logged: they reached the server.
        Assert.Equal(["/activate.php", PackagePath], server.RequestLog.Snapshot().Select(r => r.Path));
    }

    [Fact]
    public async Task A_status_fault_can_ask_for_quiet_with_a_retry_after()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set("/activate.php", Fault.Status(503).WithRetryAfter(7));

        var faulted = await client.GetAsync(server.Url("/activate.php"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(7), faulted.Headers.RetryAfter?.Delta);
        // A fault that sends no reply has no header to carry the delay, so the mistake is raised
        // while building the fault, before any request.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Refuse().WithRetryAfter(1));
    }

    [Fact]
    public async Task A_redirect_answers_302_with_the_location_as_given()
    {
        await using var server = await StartAsync();
        // Automatic redirects are off so that the 302 itself comes back to be checked.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        server.Faults.Set(PackagePath, Fault.Redirect("file:///etc/passwd"));

        var answer = await client.GetAsync(server.Url(PackagePath));

        Assert.Equal(HttpStatusCode.Found, answer.StatusCode);
        // OriginalString compares the text as it was sent, before Uri normalises anything.
        Assert.Equal("file:///etc/passwd", answer.Headers.Location?.OriginalString);
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Redirect(""));
    }

    [Fact]
    public async Task A_hang_takes_the_request_and_never_answers_until_the_server_stops()
    {
        var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set("/cdn/*", Fault.Hang());

        var answer = client.GetAsync(server.Url("/cdn/a/b.bundle"), HttpCompletionOption.ResponseHeadersRead);
        // WhenAny returns whichever task finished first, so NotSame means the half-second delay
        // won and no headers had arrived.
        Assert.NotSame(answer, await Task.WhenAny(answer, Task.Delay(500)));
        // The request is in the log although it has no answer, so logging cannot wait for a reply
        // to complete.
        Assert.Single(server.RequestLog.Snapshot());

        var stop = server.StopAsync();
        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(5))));
        // Stopping breaks the held connection, which ends the pending call with an error and not
        // with a late reply.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => answer);
    }

    [Fact]
    public async Task A_drip_sends_the_real_reply_at_the_given_rate()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        // The rate is in bytes per second: 1248 * 4 = 4992, so the 1248 bytes take about 0.25
        // seconds.
        server.Faults.Set(PackagePath, Fault.Drip(Package.Length * 4));

        var started = DateTime.UtcNow;
        var body = await client.GetByteArrayAsync(server.Url(PackagePath));

        Assert.Equal(Package, body);
        // A quarter of a second at that rate; far more than a plain loopback answer takes.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.15, 5);
    }

    [Fact]
    public async Task An_endless_body_goes_on_until_the_client_stops_reading()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        // Limited to one request, so the second call in this test shows the server answering
        // normally after the first was abandoned.
        server.Faults.Set("/activate.php", Fault.Endless().ForNext(1));

        using (var response = await client.GetAsync(server.Url("/activate.php"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Null(response.Content.Headers.ContentLength);
            var stream = await response.Content.ReadAsStreamAsync();
            // Reads 8 << 20 = 8,388,608 bytes and then leaves the block; disposing the unfinished
            // response is how the client stops reading.
            Assert.Equal(8 << 20, (await ReadAvailableAsync(stream, 8 << 20)).Length);
        }
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php")));
    }

    [Fact]
    public async Task A_refused_request_gets_no_reply_at_all()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set("/activate.php", Fault.Refuse());

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.Url("/activate.php")));
        // One entry shows both that the request was received before the connection dropped and
        // that the client did not send it again.
        Assert.Single(server.RequestLog.Snapshot());
    }

    /// <summary>
    /// With 0 the helper returns an empty array without reading, so that case checks headers
    /// followed by silence; 100 adds a partial body before it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public async Task A_stall_sends_headers_and_the_first_bytes_then_nothing_until_the_server_stops(int bodyBytes)
    {
        var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set(PackagePath, Fault.Stall(bodyBytes));

        using var response = await client.GetAsync(server.Url(PackagePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The full 1248 bytes are announced, so after the first bytes the client still expects
        // more and its next read stays pending.
        Assert.Equal(Package.Length, response.Content.Headers.ContentLength);
        var stream = await response.Content.ReadAsStreamAsync();
        var received = await ReadAvailableAsync(stream, bodyBytes);
        Assert.Equal(Package[..bodyBytes], received);

        var buffer = new byte[1];
        // A ValueTask may be consumed only once, and this read is used by WhenAny here and awaited
        // again after the stop, so it is turned into a Task.
        var more = stream.ReadAsync(buffer).AsTask();
        Assert.NotSame(more, await Task.WhenAny(more, Task.Delay(500)));

        // Stopping releases the held request: the client sees the connection end early, and stop does not hang.
        var stop = server.StopAsync();
        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(5))));
        await Assert.ThrowsAnyAsync<IOException>(() => more);
    }

    [Fact]
    public async Task A_truncated_body_announces_its_full_length_and_breaks_after_the_given_bytes()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set(PackagePath, Fault.Truncate(250));

        using var response = await client.GetAsync(server.Url(PackagePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(Package.Length, response.Content.Headers.ContentLength);
        var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // CopyToAsync writes each chunk as it arrives, so the 250 bytes received before the break
        // are still in the MemoryStream after the exception.
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(received));
        Assert.Equal(Package[..250], received.ToArray());

        server.Faults.Set(PackagePath, Fault.Truncate(250));
        // GetByteArrayAsync buffers the body itself and reports the early end as
        // HttpRequestException, where reading the stream directly gave an IOException.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.Url(PackagePath)));
    }

    [Fact]
    public async Task A_corrupted_body_has_its_length_and_differs_exactly_in_the_given_bytes()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set(PackagePath, Fault.Corrupt(offset: 10, count: 3));

        var body = await client.GetByteArrayAsync(server.Url(PackagePath));

        Assert.Equal(Package.Length, body.Length);
        var changed = Enumerable.Range(0, body.Length).Where(i => body[i] != Package[i]).ToArray();
        Assert.Equal([10, 11, 12], changed);
        // XOR with 0xFF inverts every bit, so a corrupted byte can never equal its original. Byte
        // 10 is the "e" of version_language: 0x65 becomes 0x9A.
        Assert.All(changed, i => Assert.Equal((byte)(Package[i] ^ 0xFF), body[i]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_oversize_fault_answers_200_with_that_many_filler_bytes_announced_or_chunked(bool announce)
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        // 3,145,745 bytes; the extra 17 mean that a body sent only in whole kilobytes would have
        // the wrong length.
        const long size = 3 * 1024 * 1024 + 17;
        // Two uses cover the full read and the abandoned read, and the third request then finds
        // the path without a fault.
        server.Faults.Set("/activate.php", Fault.Oversize(size, announce).ForNext(2));

        using (var response = await client.GetAsync(server.Url("/activate.php"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // A chunked reply carries no Content-Length, so the client reports null for it.
            Assert.Equal(announce ? size : null, response.Content.Headers.ContentLength);
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(size, body.Length);
            Assert.All(body, b => Assert.Equal((byte)'x', b));
        }

        // A client that stops early leaves the server answering the next request as usual.
        using (var response = await client.GetAsync(server.Url("/activate.php"), HttpCompletionOption.ResponseHeadersRead))
        {
            var stream = await response.Content.ReadAsStreamAsync();
            Assert.Equal(1000, (await ReadAvailableAsync(stream, 1000)).Length);
        }
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php")));
    }

    [Fact]
    public async Task A_limited_fault_clears_itself_and_an_exact_path_wins_over_a_prefix()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        server.Faults.Set("/activate.php", Fault.Status(500).ForNext(2));
        server.Faults.Set("/reg/*", Fault.Status(404));
        server.Faults.Set("/reg/lang/*", Fault.Status(502));
        server.Faults.Set("/reg/lang/3/ChineseSimplified.lua", Fault.Status(429));

        async Task<int> Status(string path) => (int)(await client.GetAsync(server.Url(path))).StatusCode;

        var statuses = new List<int>();
        for (var i = 0; i < 3; i++) statuses.Add(await Status("/activate.php"));
        Assert.Equal([500, 500, 200], statuses);
        Assert.Equal(502, await Status(PackagePath));
        Assert.Equal(429, await Status("/reg/lang/3/ChineseSimplified.lua"));
        Assert.Equal(404, await Status("/reg/other"));
        // A used-up fault is removed from the set, not kept with a count of zero.
        Assert.DoesNotContain("/activate.php", server.Faults.Snapshot().Keys);

        server.Faults.Clear("/reg/lang/*");
        Assert.Equal(404, await Status(PackagePath));
        server.Faults.ClearAll();
        Assert.Equal(200, await Status(PackagePath));
        Assert.Empty(server.Faults.Snapshot());
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections()
    {
        var server = await StartAsync();
        using var client = Fixtures.Client();
        var url = server.Url("/activate.php");
        // A successful call first proves the address was live, so the later refusal can be put
        // down to the stop.
        Assert.Equal("ok", await client.GetStringAsync(url));

        await server.StopAsync();

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(url));
        // The casts give null for any other kind of inner exception, so a timeout or a reset would
        // fail this check too.
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, (error.InnerException as System.Net.Sockets.SocketException)?.SocketErrorCode);
    }

    [Fact]
    public async Task A_stopped_server_comes_back_on_the_same_port_and_a_taken_port_is_reported()
    {
        await using var server = await StartAsync();
        using var client = Fixtures.Client();
        // The port is read while the server is running, so that the later starts can ask for the
        // same one by number.
        var port = new Uri(server.BaseUrl).Port;
        await server.StopAsync();

        await using var squatter = new StudioServer();
        await squatter.StartAsync(new StudioServerOptions { Port = port });
        // The failed start must leave this server object usable, because the same object is
        // started again below.
        await Assert.ThrowsAnyAsync<IOException>(() => server.StartAsync(new StudioServerOptions { Port = port }));
        // The port has to be released before the restart, or that start would fail in the same
        // way.
        await squatter.StopAsync();

        // StartAsync returns the base address, and equality with the earlier one confirms the port
        // is unchanged.
        Assert.Equal(server.BaseUrl, await server.StartAsync(new StudioServerOptions { Port = port }));
        Assert.Equal("ok", await client.GetStringAsync(server.Url("/activate.php")));
    }

    [Fact]
    public async Task Static_files_are_served_from_the_root_and_take_faults_like_any_path()
    {
        var root = Fixtures.TempFolder();
        Directory.CreateDirectory(Path.Combine(root, "cdn", "android", "GameArt"));
        // The cast keeps the low 8 bits. As 7 and 256 share no factor, the pattern repeats only
        // every 256 bytes, which makes shifted content show up in the comparison.
        var bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(root, "cdn", "android", "GameArt", "a1b2.bundle"), bundle);
        // Placed in the root's parent folder, so the %2E%2E request below has a real file that it
        // must not return.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"), "secret");
        await using var server = await StartAsync(root);
        using var client = Fixtures.Client();
        const string path = "/cdn/android/GameArt/a1b2.bundle";

        Assert.Equal(bundle, await client.GetByteArrayAsync(server.Url(path)));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(server.Url("/cdn/android/GameArt/missing.bundle"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(server.Url("/%2E%2E/outside.txt"))).StatusCode);

        server.Faults.Set(path, Fault.Truncate(1000));
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.Url(path)));
        // Setting a fault on the same path replaces the truncation, so the body arrives whole
        // again. Offset 4999 is the last of the 5000 bytes, the edge of the valid range.
        server.Faults.Set(path, Fault.Corrupt(4999));
        var corrupted = await client.GetByteArrayAsync(server.Url(path));
        Assert.Equal(bundle[..4999], corrupted[..4999]);
        Assert.NotEqual(bundle[4999], corrupted[4999]);
    }

    /// <summary>
    /// Reads until count bytes have arrived, since one ReadAsync may return fewer than asked. If
    /// the stream ends first the array is shorter, which callers notice by comparing length or
    /// content. It waits as long as the stream does, so count must not exceed what a stalled reply
    /// sends.
    /// </summary>
    private static async Task<byte[]> ReadAvailableAsync(Stream stream, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return buffer[..read];
    }
}
