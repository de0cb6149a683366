// Decoding the SDK's messages into the bridge's callbacks, and what the bridge logs of them.
using Engine.Platform;
using VR;

namespace Shell.Tests.Platform;

/// <summary>
/// Feeds JSON texts to OnMsg and compares the callbacks that ran, each noted as one line in a
/// shared list, with the expected line. The callbacks are static fields of VaroSDKBase, set in this
/// constructor, which runs after the base class constructor. Decoding alone is tested on a fresh
/// AndroidVaro; the logging tests go through VaroSDK.instance, where ShowLog must be called first
/// for lines to appear.
/// </summary>
public class SdkMessageTests : SdkTestBase
{
    private readonly List<string> seen = new();

    public SdkMessageTests()
    {
        VaroSDKBase.onInitCb = (ok, msg) => seen.Add($"init {ok} {msg}");
        VaroSDKBase.onLoginCb = (ok, msg) => seen.Add($"login {ok} {msg}");
        VaroSDKBase.onLogoutCb = () => seen.Add("logout");
        VaroSDKBase.onSwitchAccount = () => seen.Add("switch");
        VaroSDKBase.onPayCb = (code, msg) => seen.Add($"pay {code} {msg}");
        VaroSDKBase.onExtendedFunctionInterface = (code, result, data) => seen.Add($"ext {code} {result} {data}");
    }

    /// <summary>
    /// Numbers may arrive as text, as in "1001", and for init and login only code 1 means success.
    /// A missing code reads as 0 and a missing or null message as empty. For 1006 the result may be
    /// true or "True" and the data may be an object, passed on as its JSON text. For 1040 and 1042
    /// only lowercase "true" counts, and the data comes from Msg. Id 1004, an unknown id and a
    /// missing id run nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"Id":1000,"Code":1,"Msg":"7"}""", "init True 7")]
    [InlineData("""{"Id":1000,"Code":0}""", "init False ")]
    [InlineData("""{"Id":1001,"Code":1,"Msg":"{\"uID\":5}"}""", """login True {"uID":5}""")]
    [InlineData("""{"Id":"1001","Code":"2"}""", "login False ")]
    [InlineData("""{"Id":1001,"Code":1,"Msg":null}""", "login True ")]
    [InlineData("""{"Id":1002}""", "logout")]
    [InlineData("""{"Id":1003,"Code":1}""", "switch")]
    [InlineData("""{"Id":1005,"Code":3,"Msg":"cancelled"}""", "pay 3 cancelled")]
    [InlineData("""{"Id":1005}""", "pay 0 ")]
    [InlineData("""{"Id":1006,"Code":2005,"Result":"True","Data":"d"}""", "ext 2005 True d")]
    [InlineData("""{"Id":1006,"Code":2005,"Result":true,"Data":{"a":1}}""", """ext 2005 True {"a":1}""")]
    [InlineData("""{"Id":1006,"Code":2005,"Result":"false"}""", "ext 2005 False ")]
    [InlineData("""{"Id":1006,"Code":2005,"Result":"yes"}""", "ext 2005 False ")]
    [InlineData("""{"Id":1006,"Code":2005}""", "ext 2005 False ")]
    [InlineData("""{"Id":1040,"Result":"true","Msg":"m"}""", "ext 1040 True m")]
    [InlineData("""{"Id":1040,"Result":"True","Msg":"m"}""", "ext 1040 False m")]
    [InlineData("""{"Id":1042,"Result":"true"}""", "ext 1042 True ")]
    [InlineData("""{"Id":1042,"Msg":"m"}""", "ext 1042 False m")]
    [InlineData("""{"Id":1004,"Code":1}""", null)]
    [InlineData("""{"Id":4711,"Code":1}""", null)]
    [InlineData("""{"Code":1}""", null)]
    public void Each_message_kind_runs_its_callback_with_its_fields(string message, string? expected)
    {
        // Decoding works without a Java object, so null is enough here.
        new AndroidVaro(null).OnMsg(message);
        Assert.Equal(expected == null ? Array.Empty<string>() : [expected], seen);
    }

    /// <summary>
    /// Covers cut-off JSON, JSON that is not an object, and ids or codes that are not numbers.
    /// 99999999999 is a number but exceeds the 32-bit range (at most 2147483647).
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":1001,\"Code\":1,\"Msg\":\"SECRET")]
    [InlineData("not json SECRET")]
    [InlineData("[1001, \"SECRET\"]")]
    [InlineData("\"SECRET\"")]
    [InlineData("{\"Id\":\"login\",\"Msg\":\"SECRET\"}")]
    [InlineData("{\"Id\":1005,\"Code\":\"x\",\"Msg\":\"SECRET\"}")]
    [InlineData("{\"Id\":99999999999,\"Msg\":\"SECRET\"}")]
    public void A_message_that_does_not_decode_runs_nothing_and_is_logged_without_its_text(string message)
    {
        // Without this the bridge logs nothing, and the check that the secret is missing would
        // pass for no reason.
        VaroSDK.instance.ShowLog();
        VaroSDK.instance.OnMsg(message);
        Assert.Empty(seen);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("OnMsg sdk 回调信息无法解析"));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("SECRET"));
    }

    [Fact]
    public void The_bridge_logs_messages_but_never_the_login_message_text()
    {
        VaroSDK.instance.ShowLog();
        VaroSDK.instance.OnMsg("""{"Id":1001,"Code":1,"Msg":"{\"token\":\"t0k3n\"}"}""");
        // The object names Msg twice. The callback gets the last value, but neither may reach the
        // log, so removing a single occurrence would not be enough.
        VaroSDK.instance.OnMsg("""{"Id":1001,"Code":0,"Msg":"t0k3n-a","Msg":"t0k3n"}""");
        VaroSDK.instance.OnMsg("""{"Id":1005,"Code":1,"Msg":"p1"}""");
        // An empty message runs no callback and gets its own log line.
        VaroSDK.instance.OnMsg("");

        Assert.Equal(["login True {\"token\":\"t0k3n\"}", "login False t0k3n", "pay 1 p1"], seen);
        var lines = Logs.Entries.Select(e => e.Message).ToList();
        // Login messages are logged with Msg taken out and the other fields kept; the payment
        // message below is logged whole.
        Assert.Contains("OnMsg : {\"Id\":1001,\"Code\":1}", lines);
        Assert.Contains("OnMsg : {\"Id\":1001,\"Code\":0}", lines);
        Assert.Contains("OnMsg : {\"Id\":1005,\"Code\":1,\"Msg\":\"p1\"}", lines);
        Assert.Contains("OnMsg sdk 回调信息为空", lines);
        Assert.DoesNotContain(lines, l => l.Contains("t0k3n"));
    }

    [Fact]
    public void Bridge_lines_stay_silent_until_logging_is_turned_on()
    {
        VaroSDK.instance.OnMsg("""{"Id":1002}""");
        VaroSDK.instance.OnMsg("broken");
        // Only the log is silent: the logout callback still ran, and the broken message was
        // dropped without a line.
        Assert.Equal(["logout"], seen);
        Assert.Empty(Logs.Entries);
    }
}
