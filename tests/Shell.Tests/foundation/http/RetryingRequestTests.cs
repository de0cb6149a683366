// The retrying requests against the studio server: the URL of every attempt as the server saw it,
// silent and prompted retries, prompts that can no longer be shown, the final report, stalls and
// time-outs on virtual time, callbacks that throw, and https requests that keep their scheme on every
// attempt. Both request classes go through the same cases where they share a behaviour.
using Engine.Platform;
using Shell.Foundation.Http;
using Shell.Startup;
using Studio;
using Studio.Faults;
using TestSupport;

namespace Shell.Tests.Foundation;

/// <summary>
/// Requests go over real sockets while prompts, stalls and time-outs follow the virtual clock, so
/// each wait has to choose between RunUntil, which lets time pass, and WaitReal, which holds it.
/// xUnit builds a new instance for each test case: the studio server is fresh every time, but the
/// probe is a class fixture and is shared.
/// </summary>
public class RetryingRequestTests : HttpTestBase, IAsyncLifetime, IClassFixture<TestServer>
{
    private readonly StudioServer server = new();
    private readonly TestServer probe;

    // The runtime's random source, recording the cache-busting values it hands out.
    private readonly BustingRandom random;

    /// <summary>
    /// The chained constructor lets one BustingRandom reach both the engine's options, needed by
    /// the base constructor, and the field the assertions read. A field initializer could not be
    /// passed to the base.
    /// </summary>
    public RetryingRequestTests(TestServer probe) : this(probe, new BustingRandom()) { }

    private RetryingRequestTests(TestServer probe, BustingRandom random) : base(new Engine.Hosting.HostOptions { Random = random })
    {
        this.probe = probe;
        this.random = random;
    }

    /// <summary>
    /// The fixed seed repeats the same values on each run. Only draws from the range 0 to 1000 are
    /// recorded, so draws with other bounds from the same source do not disturb the comparison with
    /// the URLs.
    /// </summary>
    private sealed class BustingRandom() : Random(17)
    {
        public readonly List<int> Given = new();

        public override int Next(int minValue, int maxValue)
        {
            var value = base.Next(minValue, maxValue);
            if ((minValue, maxValue) == (0, 1000)) Given.Add(value);
            return value;
        }
    }

    /// <summary>
    /// xUnit awaits this after the constructor and before the test, so the server's address must
    /// not be read in the constructor; CheckUrl is a property for that reason.
    /// </summary>
    public async Task InitializeAsync() => await server.StartAsync(new StudioServerOptions());
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Lists rather than single values, so a callback that runs twice shows up as a second entry.
    /// Done turns true at the first callback of either kind; tests that care about a second one
    /// step more frames afterwards.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Bodies = new();
        public readonly List<string> Failures = new();
        public HttpRequest Request = null!;
        public bool Done => Bodies.Count + Failures.Count > 0;
        public int Attempts => Request.AttemptsStarted;
    }

    // Either request class, driven the same way.
    private Outcome Start(bool engineDriven, string url, int tryCount, string alertTxt = "", bool useRandom = false, bool isHttps = false, int waitTime = 15000, int timeout = 0)
    {
        var outcome = new Outcome();
        if (engineDriven)
        {
            // waitTime is not handed over on this path, so a test of the stall check has to use
            // the plain request.
            var info = new EngineRequestInfo
            {
                path = url,
                tryCount = tryCount,
                alertTxt = alertTxt,
                useRandom = useRandom,
                isHttps = isHttps,
                timeout = timeout,
                succeCallback = (r, _) => { outcome.Bodies.Add(r.www!.Text); r.www.Dispose(); },
                failCallback = outcome.Failures.Add,
            };
            var request = new EngineHttpRequest(info);
            // Set before Download, because a failure can be reported inside that call and Attempts
            // reads this field.
            outcome.Request = request;
            request.Download();
        }
        else
        {
            var info = new RequestInfo
            {
                path = url,
                tryCount = tryCount,
                alertTxt = alertTxt,
                useRandom = useRandom,
                isHttps = isHttps,
                waitTime = waitTime,
                timeout = timeout,
                succeCallback = (www, _) => { outcome.Bodies.Add(www.Text); www.Dispose(); },
                failCallback = outcome.Failures.Add,
            };
            var request = new HttpRequest(info);
            outcome.Request = request;
            request.Download();
        }
        return outcome;
    }

    private string CheckUrl => server.Url("/activate.php");
    private int ServerSaw => server.RequestLog.ForPath("/activate.php").Count;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Silent_retries_send_a_fresh_cache_busting_value_until_an_attempt_succeeds(bool engineDriven)
    {
        // Two failures and then a normal answer use up exactly the three tries.
        server.Faults.Set("/activate.php", Fault.Status(503).ForNext(2));
        var outcome = Start(engineDriven, CheckUrl, tryCount: 3, useRandom: true);
        RunUntil(() => outcome.Done, "the request ended");

        Assert.Equal(["ok"], outcome.Bodies);
        Assert.Empty(outcome.Failures);
        // Target holds the query string as well, while ForPath matches on the path alone.
        // Comparing the full list with the recorded draws also shows that each attempt takes one
        // draw and none is left over.
        var targets = server.RequestLog.ForPath("/activate.php").Select(r => r.Target).ToList();
        Assert.Equal(3, targets.Count);
        // Each value is the next one of the runtime's random source.
        Assert.Equal(random.Given.Select(v => "/activate.php?randow=" + v), targets);
        Assert.False(Alert.IsShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prompt_holds_each_retry_until_confirmed_and_the_last_failure_reports_once(bool engineDriven)
    {
        server.Faults.Set("/activate.php", Fault.Status(503));
        var outcome = Start(engineDriven, CheckUrl, tryCount: 3, alertTxt: "重试？");

        // Only the first two of the three failures prompt. The third has no try left behind it and
        // goes to the failure callback.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            RunUntil(() => Alert.IsShowing, $"the prompt after attempt {attempt}");
            // The reason of every failed attempt is in the log while its prompt waits.
            Assert.Equal(attempt, Logs.Entries.Count(e => e.Message.Contains("attempt failed (") && e.Message.Contains("503")));
            // The engine-driven class looks its hint up in the localized texts, the plain one has
            // a constant; both have to open with the same word.
            var hint = engineDriven ? T.TI18N(EngineHttpRequest.RetryHintKey) : HttpRequest.RetryHint;
            Assert.Equal(("重试？", hint), AlertTexts);
            Assert.StartsWith("点击", hint);
            // A minute of frames with the prompt up: no attempt without the confirm.
            Host.StepFrames(3600);
            // The client's count and the server's are both checked, so neither an attempt that was
            // started but not sent nor an uncounted one slips through.
            Assert.Equal(attempt, outcome.Attempts);
            Assert.Equal(attempt, ServerSaw);
            Confirm();
        }
        RunUntil(() => outcome.Done, "the final failure");
        // Ten more virtual seconds, in which a late retry, prompt or second report would show.
        Host.StepFrames(600);

        Assert.Equal(3, outcome.Attempts);
        Assert.Equal(3, ServerSaw);
        Assert.False(Alert.IsShowing);
        // The plain request adds the path on a second line, the engine-driven one reports the bare
        // status line.
        var expected = engineDriven ? "HTTP/1.1 503 Service Unavailable" : "HTTP/1.1 503 Service Unavailable\n path = " + CheckUrl;
        Assert.Equal([expected], outcome.Failures);
        Assert.Empty(outcome.Bodies);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Once_the_dialog_is_released_a_prompted_request_retries_without_it_and_reports_the_failure(bool engineDriven, bool whilePrompting)
    {
        server.Faults.Set("/activate.php", Fault.Status(503));
        // Hiding the loading page takes the dialog away. Done here, the first failure already
        // finds no dialog; done further down, it removes a prompt that is waiting for its answer.
        // The two routes log different lines.
        if (!whilePrompting) Ctx.loadingPage!.Hide();
        var outcome = Start(engineDriven, CheckUrl, tryCount: 3, alertTxt: "重试？");
        if (whilePrompting)
        {
            RunUntil(() => Alert.IsShowing, "the first prompt");
            Ctx.loadingPage!.Hide();
        }
        // Nobody confirms from here on, so reaching the end proves that the remaining tries run by
        // themselves.
        RunUntil(() => outcome.Done, "the final failure after silent retries");

        Assert.False(Alert.CanShow);
        Assert.Equal(3, outcome.Attempts);
        Assert.Equal(3, ServerSaw);
        Assert.StartsWith("HTTP/1.1 503 Service Unavailable", Assert.Single(outcome.Failures));
        Assert.True(Logs.Contains(whilePrompting ? "the retry prompt went away with its dialog" : "the retry prompt cannot be shown any more"));
        Assert.Equal(0, Exits);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_request_with_one_attempt_or_none_fails_at_once_without_a_prompt(bool engineDriven, int tryCount)
    {
        server.Faults.Set("/activate.php", Fault.Status(500));
        // A count of 0 still sends the first request, so 0 and 1 both give one attempt. The alert
        // text is set to show that it does not matter when no try is left.
        var outcome = Start(engineDriven, CheckUrl, tryCount, alertTxt: "重试？");
        RunUntil(() => outcome.Done, "the failure");
        Assert.Single(outcome.Failures);
        Assert.False(Alert.IsShowing);
        Assert.Equal(1, outcome.Attempts);
        Assert.Equal(1, ServerSaw);
    }

    [Fact]
    public void Without_a_failure_callback_a_failure_is_logged_and_never_retried()
    {
        server.Faults.Set("/activate.php", Fault.Status(404));
        // The tries and the alert text would allow a prompted retry; leaving out failCallback is
        // what rules it out. With no callback to wait for, the log line marks the end.
        var info = new RequestInfo { path = CheckUrl, tryCount = 3, alertTxt = "重试？" };
        var request = new HttpRequest(info);
        request.Download();
        RunUntil(() => Logs.Contains("文件加载失败 " + info.path + "，原因: HTTP/1.1 404"), "the failure line");
        Host.StepFrames(600);
        Assert.Equal(1, request.AttemptsStarted);
        Assert.Null(info.www);
        Assert.False(Alert.IsShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Https_requests_keep_their_scheme_on_every_attempt(bool engineDriven)
    {
        // The probe is shared by the tests of this class, so connections from an earlier case
        // would spoil the count.
        probe.ClearLog();
        // A plain server: each TLS handshake it is offered fails, so every attempt fails and is seen.
        var outcome = Start(engineDriven, $"https://127.0.0.1:{probe.Port}/activate.php", tryCount: 4, isHttps: true);
        RunUntil(() => outcome.Done, "the final failure");
        // The final failure can reach the client before the probe has noted the last connection,
        // hence a second wait.
        WaitReal(() => probe.Openings.Count == 4, "four connections");
        Assert.Equal(["tls", "tls", "tls", "tls"], probe.Openings);
        // The request keeps the full number of tries, unlike the record, whose tryCount goes down
        // with each failure.
        Assert.Equal(4, outcome.Request.tryCount);
        Assert.Single(outcome.Failures);
    }

    [Fact]
    public void A_stalled_attempt_counts_as_one_failure_with_one_prompt()
    {
        server.Faults.Set("/activate.php", Fault.Stall(0).ForNext(1));
        // The clock stands during the wait for the server below, so the time measured from here is
        // made up of the stepped frames only.
        var started = Now;
        var info = new RequestInfo
        {
            path = CheckUrl,
            tryCount = 2,
            alertTxt = "重试？",
            waitTime = 1000,
            succeCallback = (www, _) => { bodies.Add(www.Text); www.Dispose(); },
            failCallback = failures.Add,
        };
        var request = new HttpRequest(info);
        request.Download();
        // The stall is the server's answer to the first request, so that request must have reached it.
        WaitReal(() => ServerSaw == 1, "the first attempt at the server");
        // The stall check runs on frame time: the prompt comes a second of frames later, whatever the
        // network does. Frames of 1/16 s land on the check time exactly.
        Assert.True(Host.RunUntil(() => Alert.IsShowing, maxFrames: 32, secondsPerFrame: 0.0625), "no prompt after the stall");
        // 16 frames of 0.0625 s make 1.0 s, which is the waitTime of 1000 ms.
        Assert.Equal(1.0, Now - started, 6);
        // Frames go on past the stall: nothing counts it a second time.
        Host.StepFrames(600);
        Assert.True(Alert.IsShowing);
        // One failure took the record from 2 to 1. A stall counted twice would leave 0 and report
        // a failure instead of prompting.
        Assert.Equal(1, info.tryCount);
        Assert.Equal(1, request.AttemptsStarted);
        Assert.Empty(failures);

        Confirm();
        // Holding the clock keeps the second attempt from running into its own one-second stall
        // limit while real I/O is slow.
        WaitReal(() => bodies.Count > 0, "the second attempt");
        Assert.Equal(["ok"], bodies);
        Assert.Equal(2, ServerSaw);
    }

    /// <summary>
    /// For the tests that build their request records themselves instead of going through Start.
    /// </summary>
    private readonly List<string> bodies = new();
    private readonly List<string> failures = new();

    [Fact]
    public void A_stall_on_the_last_attempt_reports_once_with_the_bare_reason()
    {
        server.Faults.Set("/activate.php", Fault.Stall(0));
        var started = Now;
        var outcome = Start(engineDriven: false, CheckUrl, tryCount: 2, waitTime: 1000);
        // Without an alert text the retry is silent and starts as soon as the first stall is
        // found: two stalls of 1 s take 32 frames of 0.0625 s, half the frames allowed.
        Assert.True(Host.RunUntil(() => outcome.Done, maxFrames: 64, secondsPerFrame: 0.0625), "no final failure");
        Assert.Equal(2.0, Now - started, 6);
        Host.StepFrames(600);
        // A stall is reported without the path line that a bad status gets from the same class.
        Assert.Equal(["No data received for 1000 ms"], outcome.Failures);
        Assert.Equal(2, outcome.Attempts);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 1, 0)]
    [InlineData(true, 0, 1)]   // the engine's default, when the request sets none
    public void Each_attempt_times_out_on_the_virtual_clock(bool engineDriven, int requestTimeout, int defaultTimeout)
    {
        if (defaultTimeout > 0) Engine.Net.WebRequest.DefaultTimeoutSeconds = defaultTimeout;
        server.Faults.Set("/activate.php", Fault.Stall(0));
        var started = Now;
        // A waitTime of ten minutes keeps the plain request's stall check out of the way, so only
        // the time-out can end an attempt.
        var outcome = Start(engineDriven, CheckUrl, tryCount: 2, waitTime: 600_000, timeout: requestTimeout);

        // Just short of a second nothing has timed out; at the second the next attempt starts.
        Host.Step(0.5);
        // 0.5 + 0.499 leaves the clock at 0.999 s, and the next step of 0.001 brings it to exactly
        // 1. The waits that follow take no virtual time, so the exact checks on Now hold.
        Host.Step(0.499);
        Assert.Equal(1, outcome.Attempts);
        Host.Step(0.001);
        WaitReal(() => outcome.Attempts == 2, "the second attempt");
        Assert.Equal(1.0, Now - started, 9);

        Host.Step(1.0);
        WaitReal(() => outcome.Done, "the final time-out");
        Assert.Equal(2.0, Now - started, 9);
        // Only the first line is compared, since the plain request puts its path on a second one.
        Assert.Equal("Request timeout", outcome.Failures.Single().Split('\n')[0]);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_callback_that_throws_is_logged_with_the_url_and_stops_nothing(bool engineDriven, bool inSuccess)
    {
        // The fault covers one request, so the follow-up request at the end gets a normal answer
        // in all four cases. With a single try, the 503 goes straight to the failure callback.
        if (!inSuccess) server.Faults.Set("/activate.php", Fault.Status(503).ForNext(1));
        HttpRequest request;
        if (engineDriven)
        {
            var info = new EngineRequestInfo
            {
                path = CheckUrl,
                tryCount = 1,
                alertTxt = "重试？",
                succeCallback = (r, _) => { r.www!.Dispose(); throw new InvalidOperationException("boom"); },
                failCallback = _ => throw new InvalidOperationException("boom"),
            };
            request = new EngineHttpRequest(info);
            ((EngineHttpRequest)request).Download();
        }
        else
        {
            var info = new RequestInfo
            {
                path = CheckUrl,
                tryCount = 1,
                alertTxt = "重试？",
                succeCallback = (www, _) => { www.Dispose(); throw new InvalidOperationException("boom"); },
                failCallback = _ => throw new InvalidOperationException("boom"),
            };
            request = new HttpRequest(info);
            ((HttpRequest)request).Download();
        }
        // The text differs by callback, so the line found also tells which of the two threw.
        var line = CheckUrl + (inSuccess ? "回调函数succe执行异常:boom" : "回调函数fail执行异常:boom");
        RunUntil(() => Logs.Contains(line), "the logged exception");
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));

        // The throw neither retries, nor reports a second time, nor prompts, nor ends anything:
        // frames go on and the next request runs to its end.
        Host.StepFrames(600);
        Assert.Equal(1, request.AttemptsStarted);
        Assert.Single(Logs.Entries, e => e.Message.Contains(line));
        Assert.False(Alert.IsShowing);
        Assert.Equal(0, Exits);
        var next = Start(engineDriven, CheckUrl, tryCount: 1);
        RunUntil(() => next.Done, "the next request");
        Assert.Equal(["ok"], next.Bodies);
    }

    [Fact]
    public void A_request_whose_loader_cannot_run_reports_once_instead_of_hanging()
    {
        // With the loader's scene object inactive, the request has nothing to run on.
        Ctx.loaderManager!.SceneObject.SetActive(false);
        var outcome = Start(engineDriven: false, CheckUrl, tryCount: 3, alertTxt: "重试？");
        // No frame is stepped after Start, so the report has to come from within Download. No
        // attempt is started, and neither the three tries nor the prompt come into play.
        Assert.Equal(["LoaderManager不可用: MainCamera\n path = " + CheckUrl], outcome.Failures);
        Assert.False(Alert.IsShowing);
        Assert.Equal(0, outcome.Attempts);
    }

    [Fact]
    public void An_answer_longer_than_the_record_allows_fails_the_attempt_and_a_retry_can_still_succeed()
    {
        // The body is twice the limit of 100,000 bytes and its length is not announced, so the
        // excess can only be noticed while it arrives. The first oversized answer goes to the
        // single-try request, the second to the first attempt of the next one: 1 + 2 requests make
        // the 3 the server sees.
        server.Faults.Set("/activate.php", Fault.Oversize(200_000, announceLength: false).ForNext(2));
        EngineRequestInfo Record(int tryCount) => new()
        {
            path = CheckUrl,
            tryCount = tryCount,
            maxBodyBytes = 100_000,
            succeCallback = (r, _) => { bodies.Add(r.www!.Text); r.www.Dispose(); },
            failCallback = failures.Add,
        };
        new EngineHttpRequest(Record(1)).Download();
        RunUntil(() => failures.Count > 0, "the refusal");
        Assert.Equal(["The body of " + CheckUrl + " is longer than the limit of 100000 bytes"], failures);

        // The next answer is oversized too, the one after it is the real reply.
        new EngineHttpRequest(Record(2)).Download();
        RunUntil(() => bodies.Count > 0, "the answer");
        Assert.Equal(["ok"], bodies);
        Assert.Equal(3, ServerSaw);
    }
}
