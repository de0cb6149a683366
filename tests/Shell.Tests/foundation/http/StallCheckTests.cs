// The stall check on a body that arrives chunk by chunk without an announced length, on frame time:
// while bytes keep coming the download is alive although its progress fraction cannot be known; once
// they stop, the next check gives it up.
using Shell.Foundation.Http;
using TestSupport;

namespace Shell.Tests.Foundation;

public class StallCheckTests(TestServer server) : HttpTestBase, IClassFixture<TestServer>
{
    private string? body, failure;

    private (HttpRequest Request, System.Threading.Channels.ChannelWriter<string> Chunks) Start()
    {
        var name = Guid.NewGuid().ToString("N");
        var info = new RequestInfo
        {
            path = server.Url("/trickle/" + name),
            tryCount = 2,
            waitTime = 3000,
            succeCallback = (www, _) => { body = www.Text; www.Dispose(); },
            failCallback = e => failure = e,
        };
        var request = new HttpRequest(info);
        request.Download();
        return (request, server.Trickle(name));
    }

    [Fact]
    public void A_body_that_keeps_coming_without_a_length_is_not_a_stall()
    {
        var (request, chunks) = Start();
        // Twenty seconds of frames, more than six stall periods, with a chunk every two seconds.
        for (var i = 0; i < 10; i++)
        {
            Assert.True(chunks.TryWrite("x"));
            WaitReal(() => request.requestInfo.www?.DownloadedBytes == i + 1, $"chunk {i + 1}");
            Host.StepFrames(120);
        }
        Assert.Null(failure);
        Assert.Null(body);

        chunks.Complete();
        WaitReal(() => body != null || failure != null, "the end of the body");
        Assert.Null(failure);
        Assert.Equal(new string('x', 10), body);
        Assert.Equal(1, request.AttemptsStarted);
    }

    [Fact]
    public void A_body_that_stops_coming_fails_at_the_first_check_that_sees_no_new_bytes()
    {
        var (request, chunks) = Start();
        var started = Now;
        Assert.True(chunks.TryWrite("x"));
        WaitReal(() => request.requestInfo.www?.DownloadedBytes == 1, "the first chunk");

        // The check at 3 s sees the byte; the one at 6 s sees nothing new and starts the next attempt.
        // Frames of 1/16 s land on the check times exactly.
        Assert.True(Host.RunUntil(() => request.AttemptsStarted == 2, maxFrames: 200, secondsPerFrame: 0.0625), "the stall was never noticed");
        Assert.Equal(6.0, Now - started, 6);
        Assert.Null(failure);
        chunks.Complete();
    }
}
