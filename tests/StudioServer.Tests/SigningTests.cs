// The request signature against an independent MD5 (Python's hashlib), and the signed notice
// endpoint: a good signature is answered, a missing, wrong or foreign-secret one is 403.
using System.Diagnostics;
using System.Net;
using Studio.Configuration;
using Studio.Signing;

namespace Studio.Tests;

/// <summary>
/// Checks the signature function against Python's MD5, then uses that same function to sign
/// requests for a running server's notice endpoint. SignedQuery builds the query strings, and the
/// tests vary the signature, the signed fields, the secret or the clock to see which requests get
/// the notice. A refusal has two forms: 403 when the signature or time is not accepted, and 400
/// when the channel or time field is missing or the time is not a usable number. Each endpoint test
/// starts its own server, so configuration and request log are not shared.
/// </summary>
public sealed class SigningTests
{
    private const string Notice = "维护公告：今晚十点更新";

    [Theory]
    [InlineData("109", 1735000000, "player01", RequestSignature.DefaultSecret)]
    [InlineData("", 0, "", RequestSignature.DefaultSecret)]
    [InlineData("109", -42, "玩家一号", RequestSignature.DefaultSecret)]
    [InlineData("7", int.MaxValue, "a b&c=d", "another-secret")]
    [InlineData("7", int.MinValue, "😀", "")]
    public void GetSign_matches_an_independent_md5(string channelId, int dateTime, string account, string secret)
    {
        // With -c, argv[0] is "-c" itself, so a[1] to a[4] are channel, time, account and secret.
        // They are joined without separators and hashed as UTF-8: channel 109, time 1735000000 and
        // account player01 give "1091735000000player01" followed by the secret.
        var script = "import hashlib,sys; a=sys.argv; print(hashlib.md5((a[1]+str(int(a[2]))+a[3]+a[4]).encode('utf-8')).hexdigest())";
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, UseShellExecute = false };
        // Both settings put Python in UTF-8, so the Chinese and emoji accounts decode alike
        // whatever the machine's locale.
        start.Environment["PYTHONIOENCODING"] = "utf-8";
        start.Environment["PYTHONUTF8"] = "1";
        foreach (var arg in (string[])["-c", script, channelId, dateTime.ToString(), account, secret]) start.ArgumentList.Add(arg);
        using var python = Process.Start(start)!;
        var expected = python.StandardOutput.ReadToEnd().Trim();
        python.WaitForExit();
        Assert.Equal(0, python.ExitCode);

        // Checks the shape of Python's answer first, so stray output is not mistaken for a
        // signature mismatch. It also fixes the form GetSign must match: 32 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{32}$", expected);
        Assert.Equal(expected, RequestSignature.GetSign(channelId, dateTime, account, secret));
    }

    /// <summary>
    /// The signature is made from the raw values, while the query carries them escaped; without
    /// escaping, an "&amp;" or "=" in an account would split the query into other fields.
    /// </summary>
    private static string SignedQuery(string channelId, int time, string account, string sign) =>
        $"channelId={Uri.EscapeDataString(channelId)}&time={time}&account={Uri.EscapeDataString(account)}&sign={sign}";

    [Fact]
    public async Task A_correctly_signed_request_gets_the_notice_by_get_and_by_form_post()
    {
        await using var server = await Fixtures.StartAsync(new StudioConfig { NoticeText = Notice });
        using var client = Fixtures.Client();
        // One signature serves both requests, since it depends on the field values and not on how
        // they are sent.
        var sign = RequestSignature.GetSign("109", 1735000000, "玩家一号", RequestSignature.DefaultSecret);

        var got = await client.GetAsync(server.Url("/notice?" + SignedQuery("109", 1735000000, "玩家一号", sign)));
        var posted = await client.PostAsync(server.Url("/notice"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["channelId"] = "109",
            ["time"] = "1735000000",
            ["account"] = "玩家一号",
            ["sign"] = sign,
        }));

        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
        Assert.Equal(Notice, await got.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        Assert.Equal(Notice, await posted.Content.ReadAsStringAsync());
        // The form body is logged as it was sent.
        Assert.Equal($"channelId=109&time=1735000000&account={Uri.EscapeDataString("玩家一号").Replace("%20", "+")}&sign={sign}", server.RequestLog.Snapshot()[1].Body);
    }

    /// <summary>
    /// Each row departs in one way from a request correctly signed for channel 109, time 1000 and
    /// account acc. The 403 rows change the case, length or secret of the signature, drop or empty
    /// it, or alter one signed field under it. The 400 rows leave out the time or channel, or give
    /// a time that does not parse as an int: 99999999999 is above int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadRequests()
    {
        var good = RequestSignature.GetSign("109", 1000, "acc", RequestSignature.DefaultSecret);
        return new()
        {
            { SignedQuery("109", 1000, "acc", good.ToUpperInvariant()), HttpStatusCode.Forbidden },
            { SignedQuery("109", 1001, "acc", good), HttpStatusCode.Forbidden },
            { SignedQuery("108", 1000, "acc", good), HttpStatusCode.Forbidden },
            { SignedQuery("109", 1000, "acd", good), HttpStatusCode.Forbidden },
            { SignedQuery("109", 1000, "acc", good[..31]), HttpStatusCode.Forbidden },
            { SignedQuery("109", 1000, "acc", RequestSignature.GetSign("109", 1000, "acc", "other")), HttpStatusCode.Forbidden },
            { "channelId=109&time=1000&account=acc", HttpStatusCode.Forbidden },
            { "channelId=109&time=1000&account=acc&sign=", HttpStatusCode.Forbidden },
            { $"channelId=109&account=acc&sign={good}", HttpStatusCode.BadRequest },
            { $"channelId=109&time=soon&account=acc&sign={good}", HttpStatusCode.BadRequest },
            { $"channelId=109&time=99999999999&account=acc&sign={good}", HttpStatusCode.BadRequest },
            { $"time=1000&account=acc&sign={good}", HttpStatusCode.BadRequest },
        };
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_missing_or_wrong_signature_is_refused(string query, HttpStatusCode expected)
    {
        await using var server = await Fixtures.StartAsync(new StudioConfig { NoticeText = Notice });
        using var client = Fixtures.Client();

        var response = await client.GetAsync(server.Url("/notice?" + query));

        Assert.Equal(expected, response.StatusCode);
        // The status alone is not enough: the body of a refusal must not carry the notice either.
        Assert.DoesNotContain(Notice, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_configured_secret_replaces_the_default_and_a_time_window_refuses_old_requests()
    {
        var clock = new SetClock(DateTimeOffset.FromUnixTimeSeconds(1_735_000_000));
        var config = StudioConfigReader.Parse("""{ "signingSecret": "s3cret", "notice": { "text": "hi", "maxTimeSkewSeconds": 60 } }""", "t.json", ".");
        await using var server = await Fixtures.StartAsync(config, time: clock);
        using var client = Fixtures.Client();
        // Signs with the same time and secret it is given, so a refusal comes from the secret or
        // the clock and not from mismatched fields.
        async Task<HttpStatusCode> Ask(int time, string secret) =>
            (await client.GetAsync(server.Url("/notice?" + SignedQuery("1", time, "a", RequestSignature.GetSign("1", time, "a", secret))))).StatusCode;

        Assert.Equal(HttpStatusCode.OK, await Ask(1_735_000_000, "s3cret"));
        // Exactly 60 seconds ahead of the clock is still inside the window, so the limit is
        // inclusive and covers times in the future.
        Assert.Equal(HttpStatusCode.OK, await Ask(1_735_000_060, "s3cret"));
        Assert.Equal(HttpStatusCode.Forbidden, await Ask(1_735_000_000, RequestSignature.DefaultSecret));
        // 1,734,999,939 is 61 seconds behind the clock, one past the limit, so it is refused
        // although correctly signed.
        Assert.Equal(HttpStatusCode.Forbidden, await Ask(1_734_999_939, "s3cret"));
        // The server reads this same clock object, so moving it takes effect without a restart.
        // The request accepted at first is now 3600 seconds old and is refused.
        clock.Now = clock.Now.AddHours(1);
        Assert.Equal(HttpStatusCode.Forbidden, await Ask(1_735_000_000, "s3cret"));
    }
}
