// The request log under concurrent requests, waiting for a request that has not arrived yet, and its
// bounds: the last requests only, and bodies cut to their start while the endpoint still reads them whole.
using System.Net;
using System.Text;
using Studio.Faults;
using Studio.Logging;
using Studio.Signing;

namespace Studio.Tests;

/// <summary>
/// Checks what server.RequestLog holds after real traffic, and how a bare RequestLog behaves at its
/// capacity. Requests are recorded on arrival, not on completion, which is why a stalled request
/// can still satisfy a waiting caller. Records come back oldest first, and the tests with mixed
/// requests rely on that order.
/// </summary>
public sealed class RequestLogTests
{
    [Fact]
    public async Task Concurrent_requests_are_each_logged_once_with_their_own_target()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();

        await Task.WhenAll(Enumerable.Range(0, 64).Select(i => client.GetStringAsync(server.Url($"/activate.php?random={i}"))));

        // Concurrent requests arrive in no fixed order, so both sides are sorted, as text. A lost,
        // doubled or mixed-up query would make the lists differ. Query is stored without its
        // question mark.
        var queries = server.RequestLog.ForPath("/activate.php").Select(r => r.Query).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 64).Select(i => $"random={i}").Order(), queries);
    }

    [Fact]
    public async Task Waiting_finds_an_earlier_record_or_the_next_matching_one_and_gives_up_after_the_timeout()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();
        await client.GetStringAsync(server.Url("/activate.php?first"));
        // Set only after the first request was answered, so just the second one is held.
        server.Faults.Set("/activate.php", Fault.Stall());

        var earlier = await server.RequestLog.WaitForAsync(r => r.Query == "first", TimeSpan.FromSeconds(5));
        // The wait begins before the request is sent, so it must be completed by the new record
        // and not by a look at the existing ones.
        var later = server.RequestLog.WaitForAsync(r => r.Query == "second", TimeSpan.FromSeconds(5));
        Assert.False(later.IsCompleted);
        // The stalled request never answers, but it has reached the server.
        _ = client.GetAsync(server.Url("/activate.php?second"));

        Assert.Equal("first", earlier.Query);
        Assert.Equal("second", (await later).Query);
        await Assert.ThrowsAsync<TimeoutException>(() => server.RequestLog.WaitForAsync(r => r.Query == "never", TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task Large_bodies_are_logged_cut_and_the_endpoint_still_reads_them_whole()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();
        // Signs the same channel, time and account that the form body carries; a mismatch would
        // turn the expected 200 into a refusal.
        var sign = RequestSignature.GetSign("109", 1735000000, "acc", RequestSignature.DefaultSecret);
        // The signature comes after a megabyte of padding, so the notice answers only when the whole body arrived.
        var body = "pad=" + new string('x', 1 << 20) + $"&channelId=109&time=1735000000&account=acc&sign={sign}";

        for (var i = 0; i < 20; i++)
        {
            var reply = await client.PostAsync(server.Url("/notice"), new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        // This body has no time field, hence the 400. It is logged all the same, whole and
        // unmarked.
        var small = await client.PostAsync(server.Url("/notice"), new StringContent("channelId=1", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.BadRequest, small.StatusCode);

        var records = server.RequestLog.ForPath("/notice");
        Assert.Equal(21, records.Count);
        // The body is plain ASCII, so characters and bytes count the same, and the logged text
        // must be exactly its first MaxLoggedBody characters. The tuple checks the cut flag along
        // with it.
        Assert.All(records.Take(20), r => Assert.Equal((true, body[..RequestLogMiddleware.MaxLoggedBody]), (r.BodyCut, r.Body)));
        Assert.Equal((false, "channelId=1"), (records[20].BodyCut, records[20].Body));
    }

    [Fact]
    public void The_log_keeps_only_the_last_requests()
    {
        var log = new RequestLog(capacity: 3);
        var seen = new List<string>();
        // Subscribed before the first Add, so the handler sees all five records, including the two
        // that are later pushed out.
        log.Added += r => seen.Add(r.Query);
        for (var i = 0; i < 5; i++) log.Add(new RequestRecord("GET", $"/a?{i}", "/a", $"{i}", "", "", DateTimeOffset.UnixEpoch));

        Assert.Equal(["2", "3", "4"], log.Snapshot().Select(r => r.Query));
        // Five records into three places: 0 and 1 are dropped, and 2, 3 and 4 remain.
        Assert.Equal(2, log.Dropped);
        Assert.Equal(["0", "1", "2", "3", "4"], seen);
        Assert.Equal(RequestLog.DefaultCapacity, new StudioServer().RequestLog.Capacity);
    }
}
