// Web requests against a real loopback server: bodies, form posts, HTTP errors, refused connections,
// time-outs, broken bodies, progress, main-thread completion, abort and the connection limit.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public sealed class WebRequestHttpTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly MainThreadQueue queue = new();

    // Tests change the default time-out and the connection limit.
    public void Dispose() => Engine.Hosting.EngineState.ResetAll();

    [Theory]
    [InlineData("/text", "héllo wörld")]
    [InlineData("/bom", "abc")]
    [InlineData("/latin1", "café")]
    public void Get_returns_body_text_decoded_without_byte_order_mark(string path, string expected)
    {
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

        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), request.Data);
        Assert.Equal(256, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal("application/octet-stream", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Form_post_sends_urlencoded_fields_and_request_headers_reach_the_server()
    {
        using var encoded = WebRequest.PostForm(server.Url("/echo-form"), "a=1&b=x%20y%26z", queue).Finish(queue);
        using var fields = WebRequest.PostForm(server.Url("/echo-form"), [new("name", "小明 & co"), new("n", "2")], queue).Finish(queue);
        using var probe = WebRequest.Get(server.Url("/headers"), queue);
        probe.SetRequestHeader("X-Probe", "seen");
        probe.Finish(queue);

        Assert.Equal("application/x-www-form-urlencoded|a=1&b=x y&z", encoded.Text);
        Assert.Equal("application/x-www-form-urlencoded|n=2&name=小明 & co", fields.Text);
        Assert.Equal("seen", probe.Text);
    }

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
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x", queue).Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
    }

    [Theory]
    [InlineData("/never")]
    [InlineData("/stall-after-headers")]
    public void Stalled_server_times_out(string path)
    {
        var watch = Stopwatch.StartNew();
        using var request = WebRequest.Get(server.Url(path), queue);
        request.TimeoutSeconds = 1;
        request.Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 8);
    }

    [Fact]
    public void Default_time_out_applies_to_requests_without_their_own()
    {
        WebRequest.DefaultTimeoutSeconds = 1;
        using var request = WebRequest.Get(server.Url("/never"), queue).Finish(queue);
        Assert.Equal("Request timeout", request.Error);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultTimeoutSeconds = 0);
    }

    [Fact]
    public void Body_cut_off_before_its_announced_length_is_not_success()
    {
        using var request = WebRequest.Get(server.Url("/cut-off"), queue).Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Failed to receive data", request.Error);
    }

    [Fact]
    public void Undecodable_compressed_body_is_a_data_processing_error()
    {
        using var request = WebRequest.Get(server.Url("/bad-gzip"), queue).Finish(queue);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("/bad-gzip", request.Error);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Progress_counts_bytes_while_the_body_arrives(bool sized, float halfWayProgress)
    {
        var gate = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(server.Url($"/gated/{gate}?sized={sized}"), queue).Send();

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

        MainThreadPump.UntilPosted(queue);
        Thread.Sleep(50);
        Assert.Empty(calls);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        queue.Drain();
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
        Thread.Sleep(100);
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

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.Text);
        request.Abort();
    }

    [Fact]
    public void Connection_limit_per_server_holds_back_extra_requests()
    {
        server.ReleaseHolds = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref server.MostHeldAtOnce, 0);
        WebRequest.MaxConnectionsPerServer = 2;
        var requests = Enumerable.Range(0, 4).Select(_ => WebRequest.Get(server.Url("/hold"), queue).Send()).ToList();
        MainThreadPump.Until(queue, () => Volatile.Read(ref server.Holding) == 2);
        Thread.Sleep(300);
        Assert.Equal(2, Volatile.Read(ref server.MostHeldAtOnce));

        server.ReleaseHolds.SetResult();
        MainThreadPump.Until(queue, () => requests.All(r => r.IsDone));
        Assert.All(requests, r => Assert.Equal("released", r.Text));
        requests.ForEach(r => r.Dispose());
    }

    [Fact]
    public void Request_without_a_queue_and_without_an_engine_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => WebRequest.Get(server.Url("/text")));
    }
}
