// Web requests against a real loopback server: bodies, form posts, HTTP errors, refused connections,
// time-outs on a manual clock, body limits, broken bodies, progress, main-thread completion, abort and
// the connection limit.
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>
/// The server is shared by the tests of this class, while xUnit builds a new instance, and so a new
/// queue, for each test. Whatever a test leaves on the server is seen by the next one, which is why
/// some take a count beforehand or reset its state. Finish sends a request and drains the queue on
/// the test thread until the request is done.
/// </summary>
public sealed class WebRequestHttpTests(TestServer server) : IClassFixture<TestServer>, IDisposable
{
    /// <summary>
    /// Requests given this queue complete only when the test drains it, so each test decides when
    /// results and callbacks arrive.
    /// </summary>
    private readonly MainThreadQueue queue = new();

    // Tests change the default time-out and the connection limit.
    public void Dispose() => Engine.Hosting.EngineState.ResetAll();

    [Theory]
    [InlineData("/text", "héllo wörld")]
    [InlineData("/bom", "abc")]
    [InlineData("/latin1", "café")]
    public void Get_returns_body_text_decoded_without_byte_order_mark(string path, string expected)
    {
        // A byte-order mark left in the text would be one character more, so the exact comparison
        // below catches it.
        using var request = WebRequest.Get(server.Url(path), queue).Finish(queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public void Get_returns_exact_bytes_and_counts_them()
    {
        using var request = WebRequest.Get(server.Url("/bytes"), queue).Finish(queue);

        // All 256 byte values go through, so any text decoding or newline change on the way would
        // show.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), request.Data);
        Assert.Equal(256, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // Asked for in lower case, since HTTP header names do not depend on case.
        Assert.Equal("application/octet-stream", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void An_offline_process_sends_nothing_and_each_request_fails_at_once_while_local_files_still_read()
    {
        var file = Path.Combine(Path.GetTempPath(), "offline-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "shipped");
        try
        {
            // A static switch for the whole process, set before both requests so that the local
            // read is also made while offline.
            WebRequest.Offline = true;
            // Other tests ask for the same path on the shared server, so the proof is that this
            // count does not grow.
            var before = server.RequestsTo("/text").Count;
            using var request = WebRequest.Get(server.Url("/text"), queue).Finish(queue);
            using var local = WebRequest.Get(file, queue).Finish(queue);

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(before, server.RequestsTo("/text").Count);
            Assert.Equal("shipped", local.Text);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Form_post_sends_urlencoded_fields_and_request_headers_reach_the_server()
    {
        // A string is posted as it is, already encoded: %26 must arrive as an ampersand inside b
        // and not start a new field. The pairs in the next request are given raw and encoded by
        // the client, so the ampersand and the Chinese name have to survive that too.
        using var encoded = WebRequest.PostForm(server.Url("/echo-form"), "a=1&b=x%20y%26z", queue).Finish(queue);
        using var fields = WebRequest.PostForm(server.Url("/echo-form"), [new("name", "小明 & co"), new("n", "2")], queue).Finish(queue);
        using var probe = WebRequest.Get(server.Url("/headers"), queue);
        // Must come before Finish, which sends the request.
        probe.SetRequestHeader("X-Probe", "seen");
        probe.Finish(queue);

        Assert.Equal("application/x-www-form-urlencoded|a=1&b=x y&z", encoded.Text);
        Assert.Equal("application/x-www-form-urlencoded|n=2&name=小明 & co", fields.Text);
        Assert.Equal("seen", probe.Text);
    }

    /// <summary>
    /// A line break in the value, a space in the name and an empty name. Each is refused when the
    /// header is set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: yes")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void Header_that_could_split_the_request_is_refused(string name, string value)
    {
        using var request = WebRequest.Get(server.Url("/headers"), queue);
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    public void Status_400_and_above_is_a_protocol_error_with_readable_body(int status, string error)
    {
        // An HTTP error still carries an answer: the status and the body stay readable, unlike
        // after a connection error.
        using var request = WebRequest.Get(server.Url($"/status/{status}"), queue).Finish(queue);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("not here", request.Text);
    }

    [Fact]
    public void Status_below_400_is_success()
    {
        using var request = WebRequest.Get(server.Url("/status/202"), queue).Finish(queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(202, request.ResponseCode);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        // With nothing listening there is no response at all, hence code 0 and empty data.
        using var request = WebRequest.Get($"http://127.0.0.1:{Ports.Free()}/x", queue).Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
    }

    // The request is sent, the clock stands just short of the time-out while an unrelated request runs
    // to its end, then the clock reaches it.
    private void AssertTimesOutAt(WebRequest request, ManualClock clock, double seconds)
    {
        // One millisecond short of the limit: 3599.999 s for a time-out of 3600.
        clock.Advance(seconds - 0.001);
        // The manual clock gives no sign that a time-out has been handled, so a full round trip of
        // another request gives an early one real time to show up. The drain after it would then
        // deliver it, and the check that the request is not done would fail.
        using (var barrier = WebRequest.Get(server.Url("/text"), queue).Finish(queue))
            Assert.Equal(WebRequestResult.Success, barrier.Result);
        queue.Drain();
        Assert.False(request.IsDone);

        clock.Advance(0.001);
        // The clock reaches the limit at once, but the result still has to come through the queue,
        // so this waits in real time.
        MainThreadPump.Until(queue, () => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>
    /// One path gives no answer, the other stalls once the headers are out, so the limit has to
    /// cover reading the body as well as waiting for the response.
    /// </summary>
    [Theory]
    [InlineData("/never")]
    [InlineData("/stall-after-headers")]
    public void A_stalled_server_times_out_when_the_request_clock_reaches_the_time_out(string path)
    {
        var clock = new ManualClock();
        using var request = WebRequest.Get(server.Url(path), queue);
        // The clock has to be set before Send; a later change throws. An hour on this clock costs
        // the test no real time.
        request.Clock = clock;
        request.TimeoutSeconds = 3600;
        request.Send();

        AssertTimesOutAt(request, clock, 3600);
    }

    [Fact]
    public void The_default_time_out_applies_to_requests_without_their_own_and_runs_on_the_engine_clock()
    {
        // Both the default and the host are in place before the request is made, which then takes
        // the host's clock without being told to.
        WebRequest.DefaultTimeoutSeconds = 7200;
        using var host = new Engine.Hosting.GameHost();
        using var request = WebRequest.Get(server.Url("/never"), queue);
        Assert.Same(host.Clock, request.Clock);
        request.Send();

        AssertTimesOutAt(request, host.ManualClock, 7200);
        // Zero is refused and does not mean "no time-out".
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultTimeoutSeconds = 0);
        Assert.Throws<InvalidOperationException>(() => request.Clock = TimeProvider.System);
    }

    [Fact]
    public void Without_an_engine_the_time_out_runs_on_the_machine_clock()
    {
        // No host is created here, so the request falls back to the system clock.
        using var request = WebRequest.Get(server.Url("/text"), queue);
        Assert.Same(TimeProvider.System, request.Clock);
    }

    /// <summary>
    /// The limit is inclusive: 1,000,000 bytes pass and one more fails, with or without an
    /// announced length. The 400 MiB rows against a limit of 1 MiB show that reading stops early,
    /// since the whole body would push the downloaded count far above what the test allows.
    /// </summary>
    public static TheoryData<long, bool, long, WebRequestResult> BodyLimits => new()
    {
        // body bytes, announced length, limit, result
        { 1_000_000, true, 1_000_000, WebRequestResult.Success },
        { 1_000_000, false, 1_000_000, WebRequestResult.Success },
        { 1_000_001, true, 1_000_000, WebRequestResult.DataProcessingError },
        { 1_000_001, false, 1_000_000, WebRequestResult.DataProcessingError },
        { 400L << 20, true, 1 << 20, WebRequestResult.DataProcessingError },
        { 400L << 20, false, 1 << 20, WebRequestResult.DataProcessingError },
    };

    [Theory]
    [MemberData(nameof(BodyLimits))]
    public void A_body_longer_than_the_limit_is_a_data_error_and_is_not_read_past_it(long bytes, bool sized, long limit, WebRequestResult result)
    {
        var url = server.Url($"/big?bytes={bytes}&sized={sized}");
        using var request = WebRequest.Get(url, queue);
        request.MaxBodyBytes = limit;
        request.Finish(queue, seconds: 30);

        Assert.Equal(result, request.Result);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(bytes, request.Data.Length);
            return;
        }
        // The refusal comes after the headers, so the code is 200 although the request failed. No
        // part of the body is handed out. Without an announced length the count may pass the limit
        // by up to 64 KiB, for example 1,065,536 for a limit of 1,000,000.
        Assert.Equal(200, request.ResponseCode);
        Assert.Empty(request.Data);
        Assert.Contains(url, request.Error);
        Assert.Contains($"limit of {limit} bytes", request.Error);
        // An announced length is refused before reading; an unannounced one is read up to the limit only.
        Assert.InRange(request.DownloadedBytes, 0, sized ? 0 : limit + 64 * 1024);
    }

    [Fact]
    public void The_default_body_limit_applies_to_requests_without_their_own_and_error_bodies_are_cut_not_refused()
    {
        using var fits = WebRequest.Get(server.Url($"/big?bytes={WebRequest.DefaultMaxBodyBytes}&sized=true"), queue);
        // Sent first and left running while the second request is finished; both report to the
        // same queue, so draining for one may complete the other.
        fits.Send();
        using var big = WebRequest.Get(server.Url($"/big?bytes={WebRequest.DefaultMaxBodyBytes + 1}&sized=true"), queue).Finish(queue);
        Assert.Equal(WebRequestResult.DataProcessingError, big.Result);
        MainThreadPump.Until(queue, () => fits.IsDone, 30);
        Assert.Equal(WebRequestResult.Success, fits.Result);

        using var error = WebRequest.Get(server.Url("/status/404"), queue);
        // The limit cuts an error body to its first 3 characters and keeps the protocol error,
        // where a successful response over the limit would become a data error.
        error.MaxBodyBytes = 3;
        error.Finish(queue);
        Assert.Equal(WebRequestResult.ProtocolError, error.Result);
        Assert.Equal("HTTP/1.1 404 Not Found", error.Error);
        Assert.Equal(TestServer.StatusBody[..3], error.Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => error.MaxBodyBytes = -1);
    }

    [Fact]
    public void Body_cut_off_before_its_announced_length_is_not_success()
    {
        using var request = WebRequest.Get(server.Url("/cut-off"), queue).Finish(queue);

        // The status line had promised success, but a body shorter than announced counts as a
        // failed connection.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Failed to receive data", request.Error);
    }

    [Fact]
    public void Undecodable_compressed_body_is_a_data_processing_error()
    {
        using var request = WebRequest.Get(server.Url("/bad-gzip"), queue).Finish(queue);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The response itself arrived with 200; only decoding its body failed, and the error names
        // the address.
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("/bad-gzip", request.Error);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Progress_counts_bytes_while_the_body_arrives(bool sized, float halfWayProgress)
    {
        // A new name for each case, so that a gate already released on the shared server cannot
        // let this body through.
        var gate = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(server.Url($"/gated/{gate}?sized={sized}"), queue).Send();

        // The server holds back the second half, so the count stays at 1000. With a length of 2000
        // progress is 1000 / 2000 = 0.5; without one it stays 0 until the end and then jumps to 1.
        MainThreadPump.Until(queue, () => request.DownloadedBytes >= 1000);
        Assert.False(request.IsDone);
        Assert.Equal(1000, request.DownloadedBytes);
        Assert.Equal(sized ? 2000L : null, request.ContentLength);
        Assert.Equal(halfWayProgress, request.DownloadProgress);

        server.Gate(gate).SetResult();
        MainThreadPump.Until(queue, () => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(2000, request.DownloadedBytes);
        Assert.Equal(2000, request.Data.Length);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Completion_runs_on_the_draining_thread_and_not_before_the_drain()
    {
        var testThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, bool Done, WebRequestResult Result)>();
        using var request = WebRequest.Get(server.Url("/text"), queue);
        request.OnComplete(r => calls.Add((Environment.CurrentManagedThreadId, r.IsDone, r.Result)));
        request.Send();

        // Waits without draining: the worker has posted its result, yet the request must still
        // look unfinished, because its public state changes only in the drain.
        MainThreadPump.UntilPosted(queue);
        Assert.Empty(calls);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        queue.Drain();
        // The callback sees IsDone and the result already set, and runs on the thread that called
        // Drain.
        Assert.Equal([(testThread, true, WebRequestResult.Success)], calls);

        // A callback added after the end still runs, in the next drain.
        var late = 0;
        request.OnComplete(_ => late++);
        Assert.Equal(0, late);
        queue.Drain();
        Assert.Equal(1, late);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_later_callbacks_still_run()
    {
        using var log = new LogCapture();
        var ran = false;
        // The throwing callback is registered first, so the second runs only if the exception is
        // caught for each callback separately.
        using var request = WebRequest.Get(server.Url("/text"), queue)
            .OnComplete(_ => throw new InvalidOperationException("callback broke"))
            .OnComplete(_ => ran = true)
            .Finish(queue);

        Assert.True(ran);
        Assert.True(log.Contains("callback broke"));
    }

    [Fact]
    public void Abort_ends_a_running_request_and_still_completes_it()
    {
        var completed = 0;
        using var request = WebRequest.Get(server.Url("/never"), queue).OnComplete(_ => completed++).Send();
        // Abort does not finish the request on the spot; the end arrives through the queue, and
        // the callback runs exactly once.
        request.Abort();
        MainThreadPump.Until(queue, () => request.IsDone, 5);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Dispose_drops_callbacks_and_forbids_reading()
    {
        var completed = 0;
        var request = WebRequest.Get(server.Url("/never"), queue).OnComplete(_ => completed++).Send();
        request.Dispose();
        // Waiting for the worker's post gives the drain something to deliver; a count of 0 would
        // prove nothing if the queue were still empty.
        MainThreadPump.UntilPosted(queue);
        queue.Drain();

        Assert.Equal(0, completed);
        Assert.Throws<ObjectDisposedException>(() => request.Text);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void Request_is_sent_once_and_body_is_unavailable_before_it_ends()
    {
        using var request = WebRequest.Get(server.Url("/never"), queue).Send();

        // A second Send and an early read throw InvalidOperationException, while after Dispose the
        // same calls throw ObjectDisposedException.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.Text);
        request.Abort();
    }

    [Fact]
    public void Connection_limit_per_server_holds_back_extra_requests()
    {
        // A completed source cannot be used again, so the shared server gets a new one, and its
        // highest count starts again from 0.
        server.ReleaseHolds = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref server.MostHeldAtOnce, 0);
        // Set before any request goes out, so that all four are sent under the limit.
        WebRequest.MaxConnectionsPerServer = 2;
        // Forgets connections opened by earlier tests, so that the openings checked at the end
        // belong to this one.
        server.ClearLog();
        var requests = Enumerable.Range(0, 4).Select(_ => WebRequest.Get(server.Url("/hold"), queue).Send()).ToList();
        // Two requests are now held inside the endpoint while the other two wait. After the
        // release those find the source already completed and pass straight through.
        MainThreadPump.Until(queue, () => Volatile.Read(ref server.Holding) == 2);

        server.ReleaseHolds.SetResult();
        MainThreadPump.Until(queue, () => requests.All(r => r.IsDone));
        Assert.All(requests, r => Assert.Equal("released", r.Text));
        requests.ForEach(r => r.Dispose());
        // Four requests sent at once went over two connections, at most two at a time.
        Assert.Equal(2, Volatile.Read(ref server.MostHeldAtOnce));
        // One entry per opened connection: two for four requests, so the later pair reused the
        // first pair's connections.
        Assert.Equal(["plain", "plain"], server.Openings);
    }

    [Fact]
    public void Request_without_a_queue_and_without_an_engine_is_refused()
    {
        // Get itself throws, not Send: a request with no queue to complete through is never
        // created.
        Assert.Throws<InvalidOperationException>(() => WebRequest.Get(server.Url("/text")));
    }
}
