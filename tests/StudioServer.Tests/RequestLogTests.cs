// The request log under concurrent requests, and waiting for a request that has not arrived yet.
using Studio.Faults;

namespace Studio.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Concurrent_requests_are_each_logged_once_with_their_own_target()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();

        await Task.WhenAll(Enumerable.Range(0, 64).Select(i => client.GetStringAsync(server.Url($"/activate.php?random={i}"))));

        var queries = server.RequestLog.ForPath("/activate.php").Select(r => r.Query).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 64).Select(i => $"random={i}").Order(), queries);
    }

    [Fact]
    public async Task Waiting_finds_an_earlier_record_or_the_next_matching_one_and_gives_up_after_the_timeout()
    {
        await using var server = await Fixtures.StartAsync();
        using var client = Fixtures.Client();
        await client.GetStringAsync(server.Url("/activate.php?first"));
        server.Faults.Set("/activate.php", Fault.Stall());

        var earlier = await server.RequestLog.WaitForAsync(r => r.Query == "first", TimeSpan.FromSeconds(5));
        var later = server.RequestLog.WaitForAsync(r => r.Query == "second", TimeSpan.FromSeconds(5));
        Assert.False(later.IsCompleted);
        // The stalled request never answers, but it has reached the server.
        _ = client.GetAsync(server.Url("/activate.php?second"));

        Assert.Equal("first", earlier.Query);
        Assert.Equal("second", (await later).Query);
        await Assert.ThrowsAsync<TimeoutException>(() => server.RequestLog.WaitForAsync(r => r.Query == "never", TimeSpan.FromMilliseconds(200)));
    }
}
