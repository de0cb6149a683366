// The game scripts' clients and remote texts against real loopback servers: signed POSTs the studio
// server accepts (and that are retried as the same POST), two requests on one client, bytes, answers
// beyond their limits, remote texts that fail (also once no dialog can be shown), and the
// fire-and-forget GET, which never goes through a proxy.
using System.Text;
using Engine.Net;
using Formats.Settings;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;
using Shell.Startup;
using Studio;
using Studio.Faults;
using TestSupport;
using ShellHttpClient = Shell.Startup.HttpClient;
using StudioConfig = Studio.Configuration.StudioConfig;
using WebProxy = System.Net.WebProxy;

namespace Shell.Tests.Foundation;

public class ScriptClientTests : HttpTestBase, IAsyncLifetime, IClassFixture<TestServer>
{
    private const string Secret = "00112233445566778899aabbccddeeff";
    private readonly StudioServer server = new();
    private readonly TestServer exact;

    public ScriptClientTests(TestServer exact) => this.exact = exact;

    public async Task InitializeAsync() =>
        await server.StartAsync(new StudioServerOptions { Config = new StudioConfig { NoticeText = "今日公告", SigningSecret = Secret } });
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_signed_post_is_accepted_and_a_failed_one_is_retried_as_the_same_post()
    {
        UseResourceFolder();
        ShellSettings.AddOverride(ShellSecrets.SigningSecretName, Secret);
        server.Faults.Set("/notice", Fault.Status(503).ForNext(1));
        var client = new ShellHttpClient();
        var sign = client.GetSign("109", 1700000000, "玩家01");
        var body = "channelId=109&time=1700000000&account=" + client.UrlEncode("玩家01") + "&sign=" + sign;
        string? answer = null, failure = null;
        client.SendPostRequest(server.Url("/notice"), body, t => answer = t, e => failure = e);
        RunUntil(() => answer != null || failure != null, "the answer");

        Assert.Null(failure);
        Assert.Equal("今日公告", answer);
        var sent = server.RequestLog.ForPath("/notice");
        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.Equal(("POST", body), (r.Method, r.Body)));
        // Neither the secret nor what was signed reaches the log.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(Secret) || e.Message.Contains("1700000000玩家01"));
    }

    [Fact]
    public void A_signature_under_another_secret_is_refused_by_the_server()
    {
        // The built-in secret is not the one this server was given.
        var client = new ShellHttpClient();
        string? failure = null;
        client.SendRequest(server.Url("/notice?channelId=1&time=5&account=a&sign=" + client.GetSign("1", 5, "a")), _ => { }, e => failure = e);
        RunUntil(() => failure != null, "the refusal");
        Assert.StartsWith("HTTP/1.1 403", failure);
        Assert.Equal(3, server.RequestLog.ForPath("/notice").Count);
    }

    [Fact]
    public void A_second_request_on_one_client_never_gets_the_first_ones_answer()
    {
        var client = new ShellHttpClient();
        var first = new List<string>();
        var second = new List<string>();
        var gate = Guid.NewGuid().ToString("N");
        // The first answer is held until the second has arrived.
        client.SendRequest(exact.Url($"/wait/{gate}?body=first"), first.Add, first.Add);
        client.SendRequest(exact.Url("/text"), second.Add, second.Add);
        WaitReal(() => second.Count > 0, "the second answer");
        exact.Gate(gate).SetResult();
        WaitReal(() => first.Count > 0, "the first answer");
        Host.StepFrames(60);
        Assert.Equal(["first"], first);
        Assert.Equal([TestServer.TextBody], second);
    }

    [Fact]
    public void The_bytes_client_hands_over_the_body_exactly()
    {
        var client = new HttpBytesClient();
        byte[]? body = null;
        client.SendRequest(server.Url("/activate.php"), b => body = b, _ => { });
        RunUntil(() => body != null, "the body");
        Assert.Equal(Encoding.UTF8.GetBytes("ok"), body);
    }

    [Fact]
    public void Remote_texts_arrive_as_text()
    {
        server.VersionReply = Studio.VersionCheck.VersionReply.Text("远程文本");
        var ctx = GameContext.GetInstance();
        var plain = new List<string?>();
        var withAlert = new List<string>();
        ctx.GetRemoteTxt(server.Url("/activate.php"), plain.Add, 1, "");
        ctx.GetRemoteTxtWithAlertTxt(server.Url("/activate.php"), withAlert.Add, 1, "");
        RunUntil(() => plain.Count > 0 && withAlert.Count > 0, "both texts");
        Assert.Equal(["远程文本"], plain);
        Assert.Equal(["远程文本"], withAlert);
    }

    [Fact]
    public void Remote_texts_from_an_unreachable_url_call_back_once_after_the_last_attempt()
    {
        var ctx = GameContext.GetInstance();
        var url = $"http://127.0.0.1:{Ports.Free()}/notice.txt";
        var plain = new List<string?>();
        var withAlert = new List<string>();
        ctx.GetRemoteTxt(url, plain.Add, 2, "");
        ctx.GetRemoteTxtWithAlertTxt(url, withAlert.Add, 2, "");
        RunUntil(() => plain.Count > 0 && withAlert.Count > 0, "both callbacks");
        Host.StepFrames(600);
        Assert.Equal([null], plain);
        Assert.StartsWith("error:", Assert.Single(withAlert));
        Assert.True(Logs.Contains("Error: Cannot connect to destination host"));
    }

    [Fact]
    public void A_remote_text_callback_that_throws_is_called_once_more_with_nothing()
    {
        var ctx = GameContext.GetInstance();
        var seen = new List<string?>();
        ctx.GetRemoteTxt(server.Url("/activate.php"), t => { seen.Add(t); if (t != null) throw new FormatException("bad"); }, 1, "");
        RunUntil(() => seen.Count == 2, "the second call");
        Assert.Equal(["ok", null], seen);
        Assert.True(Logs.Contains("====GetRemoteTxtSucc====catch (Exception e)====bad"));
    }

    [Fact]
    public void Remote_texts_with_a_prompt_call_back_once_the_dialog_is_gone()
    {
        server.Faults.Set("/activate.php", Fault.Status(503));
        var ctx = GameContext.GetInstance();
        ctx.loadingPage!.Hide();
        var plain = new List<string?>();
        var withAlert = new List<string>();
        ctx.GetRemoteTxt(server.Url("/activate.php"), plain.Add, 2, "重试？");
        ctx.GetRemoteTxtWithAlertTxt(server.Url("/activate.php"), withAlert.Add, 2, "重试？");
        RunUntil(() => plain.Count > 0 && withAlert.Count > 0, "both callbacks");

        Assert.Equal([null], plain);
        Assert.Equal(["error:HTTP/1.1 503 Service Unavailable"], withAlert);
        Assert.Equal(4, server.RequestLog.ForPath("/activate.php").Count);
    }

    [Fact]
    public void Answers_beyond_their_limits_fail_and_the_limits_are_settings()
    {
        // Over the packaged settings the application ships.
        ShellSettings.AddOverride(RequestLimits.ScriptResponseName, "1000");
        ShellSettings.AddOverride(RequestLimits.RemoteTextName, "2000");
        server.Faults.Set("/activate.php", Fault.Oversize(1500));
        string? failure = null;
        new ShellHttpClient().SendRequest(server.Url("/activate.php"), _ => failure = "success", e => failure = e);
        var texts = new List<string>();
        GameContext.GetInstance().GetRemoteTxtWithAlertTxt(server.Url("/activate.php"), texts.Add, 1, "");
        RunUntil(() => failure != null && texts.Count > 0, "both answers");

        Assert.Equal($"The body of {server.Url("/activate.php")} is announced as 1500 bytes, more than the limit of 1000 bytes", failure);
        Assert.Equal([new string('x', 1500)], texts);
    }

    [Fact]
    public void The_fire_and_forget_get_reaches_the_server()
    {
        HttpAsyncClient.AsyncGetWithWebRequest(server.Url("/activate.php?ping=1"));
        RunUntil(() => server.RequestLog.ForPath("/activate.php").Any(r => r.Query == "ping=1"), "the ping");
    }

    [Fact]
    public void The_fire_and_forget_get_ignores_the_proxy_the_other_requests_use()
    {
        var proxy = exact;
        proxy.ClearLog();
        var before = System.Net.Http.HttpClient.DefaultProxy;
        System.Net.Http.HttpClient.DefaultProxy = new WebProxy(proxy.BaseUrl) { BypassProxyOnLocal = false };
        // Fresh shared clients, which read the proxy setting as they start.
        WebRequest.MaxConnectionsPerServer = 511;
        try
        {
            var viaProxy = new List<string>();
            new ShellHttpClient().SendRequest(server.Url("/activate.php?scripted=1"), viaProxy.Add, viaProxy.Add);
            WaitReal(() => viaProxy.Count > 0, "the scripted request");
            HttpAsyncClient.AsyncGetWithWebRequest(server.Url("/activate.php?ping=2"));
            WaitReal(() => server.RequestLog.ForPath("/activate.php").Any(r => r.Query == "ping=2"), "the ping");

            // The scripts' request went to the proxy (which knows no such page); the ping went straight to the server.
            Assert.Contains(proxy.Requests, r => r.Path == "/activate.php" && r.Query == "scripted=1");
            Assert.DoesNotContain(server.RequestLog.ForPath("/activate.php"), r => r.Query == "scripted=1");
            Assert.DoesNotContain(proxy.Requests, r => r.Query == "ping=2");
        }
        finally
        {
            System.Net.Http.HttpClient.DefaultProxy = before;
            WebRequest.MaxConnectionsPerServer = 512;
        }
    }
}
