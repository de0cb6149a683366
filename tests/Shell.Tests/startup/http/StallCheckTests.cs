// The stall check on a body that arrives slowly and without an announced length: bytes keep coming,
// so the download is alive although its progress fraction cannot be known.
using Shell.Startup;
using HttpClient = Shell.Startup.HttpClient;

namespace Shell.Tests.Startup;

public class StallCheckTests : HttpTestBase, IClassFixture<ExactServer>
{
    private readonly ExactServer server;

    public StallCheckTests(ExactServer server) => this.server = server;

    [Fact]
    public void A_slow_body_without_a_length_is_not_a_stall()
    {
        // A first exchange, so the server's start-up time does not count as silence.
        string? warm = null;
        new HttpClient().SendRequest(server.BaseUrl + "/delayed?ms=0&body=warm", t => warm = t, t => warm = t);
        RunUntil(() => warm != null, "the warm-up");

        string? body = null, failure = null;
        var before = server.Trickles;
        var info = new RequestInfo
        {
            path = server.BaseUrl + "/trickle", tryCount = 2, waitTime = 3000,
            succeCallback = (www, _) => { body = www.Text; www.Dispose(); },
            failCallback = e => failure = e,
        };
        new HttpRequest(info).Download();
        RunUntil(() => body != null || failure != null, "the body");

        Assert.Null(failure);
        Assert.Equal(new string('x', ExactServer.TrickleChunks), body);
        Assert.Equal(before + 1, server.Trickles);
    }
}
