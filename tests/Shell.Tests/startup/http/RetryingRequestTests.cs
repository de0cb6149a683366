// The retrying requests against the studio server: the URL of every attempt as the server saw it,
// silent and prompted retries, the final report, stalls, time-outs, a retried POST, and https
// requests that keep their scheme on every attempt.
using System.Text.RegularExpressions;
using Engine.Net;
using Shell.Startup;
using Studio;
using Studio.Faults;

namespace Shell.Tests.Startup;

/// <summary>
/// Drives HttpRequest and EngineHttpRequest against a local server that is told to fail or stall,
/// then compares the requests it logged, the callbacks that ran and the state of the alert dialog.
/// Start hides the differences between the two classes, so one theory can run the same scenario on
/// both; tests that inspect the request object build a RequestInfo themselves. A test sets its
/// fault first, starts the request, and then steps frames with RunUntil until a result or a prompt
/// appears.
/// </summary>
public class RetryingRequestTests : HttpTestBase, IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the request log starts empty and
    /// the counts below are exact.
    /// </summary>
    private readonly StudioServer server = new();

    public async Task InitializeAsync() => await server.StartAsync(new StudioServerOptions());
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Lists, not single values, so that a callback that runs twice shows up as a second entry.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Bodies = new();
        public readonly List<string> Failures = new();
        public bool Done => Bodies.Count + Failures.Count > 0;
    }

    // Either request class, driven the same way.
    private Outcome Start(bool engineDriven, string url, int tryCount, string alertTxt = "", bool useRandom = false, bool isHttps = false, int waitTime = 15000, int timeout = 0)
    {
        var outcome = new Outcome();
        if (engineDriven)
        {
            // waitTime is not passed on here, so that argument of Start matters for the other
            // class alone. The response is reached through www of the callback's first argument,
            // and is disposed once its text is read.
            var info = new EngineRequestInfo
            {
                path = url, tryCount = tryCount, alertTxt = alertTxt, useRandom = useRandom, isHttps = isHttps, timeout = timeout,
                succeCallback = (r, _) => { outcome.Bodies.Add(r.www!.Text); r.www.Dispose(); },
                failCallback = outcome.Failures.Add,
            };
            new EngineHttpRequest(info).Download();
        }
        else
        {
            // Here the success callback is handed the response itself.
            var info = new RequestInfo
            {
                path = url, tryCount = tryCount, alertTxt = alertTxt, useRandom = useRandom, isHttps = isHttps, waitTime = waitTime, timeout = timeout,
                succeCallback = (www, _) => { outcome.Bodies.Add(www.Text); www.Dispose(); },
                failCallback = outcome.Failures.Add,
            };
            new HttpRequest(info).Download();
        }
        return outcome;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Silent_retries_send_a_fresh_cache_busting_value_until_an_attempt_succeeds(bool engineDriven)
    {
        // Two failures against three attempts: the third request is the first to get through.
        server.Faults.Set("/activate.php", Fault.Status(503).ForNext(2));
        var outcome = Start(engineDriven, server.Url("/activate.php"), tryCount: 3, useRandom: true);
        RunUntil(() => outcome.Done, "the request ended");

        Assert.Equal(["ok"], outcome.Bodies);
        Assert.Empty(outcome.Failures);
        var targets = server.RequestLog.ForPath("/activate.php").Select(r => r.Target).ToList();
        Assert.Equal(3, targets.Count);
        // The anchored pattern allows a single randow parameter, so a retry that added its own to
        // the previous attempt's URL would fail here.
        Assert.All(targets, t => Assert.Matches(@"^/activate\.php\?randow=\d{1,3}$", t));
        Assert.False(Alert.IsShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prompt_holds_each_retry_until_confirmed_and_the_last_failure_reports_once(bool engineDriven)
    {
        server.Faults.Set("/activate.php", Fault.Status(503));
        var url = server.Url("/activate.php");
        var outcome = Start(engineDriven, url, tryCount: 3, alertTxt: "重试？");

        // Three attempts leave two prompts, after the first and the second; the third failure goes
        // to the callback instead.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            RunUntil(() => Alert.IsShowing, $"the prompt after attempt {attempt}");
            var hint = engineDriven ? T.TI18N(EngineHttpRequest.RetryHintKey) : HttpRequest.RetryHint;
            Assert.Equal(("重试？", hint), AlertTexts);
            // The expected hint comes from the same source as the shown one, so this checks that
            // it is real text and not an unresolved key.
            Assert.StartsWith("点击", hint);
            // Time passes with the prompt open, and the request count must not move before
            // Confirm.
            RunFor(0.3);
            Assert.Equal(attempt, server.RequestLog.ForPath("/activate.php").Count);
            Confirm();
        }
        RunUntil(() => outcome.Done, "the final failure");
        // Leaves time for a fourth request or a second report to appear.
        RunFor(0.2);

        Assert.Equal(3, server.RequestLog.ForPath("/activate.php").Count);
        Assert.False(Alert.IsShowing);
        // HttpRequest adds the path on a second line, while the engine request reports the bare
        // status.
        var expected = engineDriven ? "HTTP/1.1 503 Service Unavailable" : "HTTP/1.1 503 Service Unavailable\n path = " + url;
        Assert.Equal([expected], outcome.Failures);
        Assert.Empty(outcome.Bodies);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_request_with_one_attempt_or_none_fails_at_once_without_a_prompt(bool engineDriven, int tryCount)
    {
        server.Faults.Set("/activate.php", Fault.Status(500));
        var outcome = Start(engineDriven, server.Url("/activate.php"), tryCount, alertTxt: "重试？");
        RunUntil(() => outcome.Done, "the failure");
        Assert.Single(outcome.Failures);
        Assert.False(Alert.IsShowing);
        // A tryCount of 0 still sends one request, just as 1 does.
        Assert.Single(server.RequestLog.ForPath("/activate.php"));
    }

    [Fact]
    public void Without_a_failure_callback_a_failure_is_logged_and_never_retried()
    {
        server.Faults.Set("/activate.php", Fault.Status(404));
        // Three attempts and a prompt text would normally allow retries; only the missing
        // failCallback prevents them.
        var info = new RequestInfo { path = server.Url("/activate.php"), tryCount = 3, alertTxt = "重试？" };
        new HttpRequest(info).Download();
        RunUntil(() => Logs.Contains("文件加载失败 " + info.path + "，原因: HTTP/1.1 404"), "the failure line");
        RunFor(0.2);
        Assert.Single(server.RequestLog.ForPath("/activate.php"));
        Assert.Null(info.www);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Https_requests_keep_their_scheme_on_every_attempt(bool engineDriven)
    {
        using var probe = new SchemeProbe();
        // The probe closes every connection without answering the handshake, so all four attempts
        // fail.
        var outcome = Start(engineDriven, $"https://127.0.0.1:{probe.Port}/activate.php", tryCount: 4, isHttps: true);
        RunUntil(() => outcome.Done, "the final failure");
        // The probe records openings on its own task and can lag behind the client's final
        // failure, hence the second wait.
        RunUntil(() => probe.Openings.Count == 4, "four connections");
        Assert.Equal(["tls", "tls", "tls", "tls"], probe.Openings);
        Assert.Single(outcome.Failures);
    }

    [Fact]
    public void A_stalled_attempt_counts_as_one_failure_with_one_prompt()
    {
        server.Faults.Set("/activate.php", Fault.Stall(0).ForNext(1));
        // Built by hand because the test reads tryCount back from the request object.
        var info = new RequestInfo
        {
            path = server.Url("/activate.php"), tryCount = 2, alertTxt = "重试？", waitTime = 1000,
            succeCallback = (www, _) => { bodies.Add(www.Text); www.Dispose(); },
            failCallback = failures.Add,
        };
        new HttpRequest(info).Download();
        RunUntil(() => Alert.IsShowing, "the prompt after the stall");
        // Frames go on past the stall: nothing counts it a second time.
        Host.StepFrames(200);
        RunFor(0.3);
        Assert.True(Alert.IsShowing);
        // tryCount counts down: it began at 2, and one stall leaves 1. A stall counted twice would
        // have left 0.
        Assert.Equal(1, info.tryCount);
        Assert.Empty(failures);

        Confirm();
        RunUntil(() => bodies.Count > 0, "the second attempt");
        Assert.Equal(["ok"], bodies);
        Assert.Equal(2, server.RequestLog.ForPath("/activate.php").Count);
    }

    /// <summary>
    /// Filled by the callbacks of the stall test above.
    /// </summary>
    private readonly List<string> bodies = new();
    private readonly List<string> failures = new();

    [Fact]
    public void A_stall_on_the_last_attempt_reports_once_with_the_bare_reason()
    {
        server.Faults.Set("/activate.php", Fault.Stall(0));
        var outcome = Start(engineDriven: false, server.Url("/activate.php"), tryCount: 2, waitTime: 1000);
        RunUntil(() => outcome.Done, "the final failure");
        Host.StepFrames(200);
        RunFor(0.2);
        // Unlike a status failure of the same class, a stall reports no path line.
        Assert.Equal(["No data received for 1000 ms"], outcome.Failures);
        Assert.Equal(2, server.RequestLog.ForPath("/activate.php").Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_time_out_of_each_attempt_comes_from_the_request(bool engineDriven)
    {
        server.Faults.Set("/activate.php", Fault.Stall(0));
        // Ten minutes of waitTime keeps the stall check out of the way, so the one-second time-out
        // has to end both attempts, well within the 15 seconds allowed.
        var outcome = Start(engineDriven, server.Url("/activate.php"), tryCount: 2, waitTime: 600_000, timeout: 1);
        RunUntil(() => outcome.Done, "the time-outs", seconds: 15);
        // The first line is enough: one of the classes may add the path below it.
        Assert.Equal("Request timeout", outcome.Failures.Single().Split('\n')[0]);
    }

    [Fact]
    public void The_engine_default_time_out_applies_when_the_request_sets_none()
    {
        // Start passes a timeout of 0, which makes the request fall back to this static value.
        WebRequest.DefaultTimeoutSeconds = 1;
        server.Faults.Set("/activate.php", Fault.Stall(0));
        var outcome = Start(engineDriven: true, server.Url("/activate.php"), tryCount: 1);
        RunUntil(() => outcome.Done, "the time-out", seconds: 6);
        Assert.Equal(["Request timeout"], outcome.Failures);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_with_the_url_and_stops_nothing()
    {
        var url = server.Url("/activate.php");
        var info = new RequestInfo { path = url, succeCallback = (www, _) => { www.Dispose(); throw new InvalidOperationException("boom"); }, failCallback = _ => { } };
        new HttpRequest(info).Download();
        RunUntil(() => Logs.Contains(url + "回调函数succe执行异常:boom"), "the logged exception");
        // Frames must still step normally after the callback has thrown.
        Host.StepFrames(3);
    }

    [Fact]
    public void A_request_whose_loader_cannot_run_reports_once_instead_of_hanging()
    {
        // With its object inactive, the loader cannot run the request.
        Ctx.loaderManager!.SceneObject.SetActive(false);
        var outcome = Start(engineDriven: false, server.Url("/activate.php"), tryCount: 3, alertTxt: "重试？");
        // Checked without stepping a frame, so the failure has to arrive during Download itself.
        // It is also final: three attempts and a prompt text bring neither a retry nor a dialog.
        Assert.Equal(["LoaderManager不可用: MainCamera\n path = " + server.Url("/activate.php")], outcome.Failures);
        Assert.False(Alert.IsShowing);
        Assert.Empty(server.RequestLog.ForPath("/activate.php"));
    }
}
