// SDK results relayed to the Lua game: login through the stand-in's panel with the token kept out of
// every log line, logout and account switch starting a new login, scripted payments and ads.
using Game.Logic;
using Shell.Platform.Sdk.Desktop;
using Shell.Startup;
using VR;

namespace Shell.Tests.Platform;

/// <summary>
/// Checks how SDK results travel to the Lua game and what the log shows of them. A request on
/// GameSdkManager goes to the device side, its answer arrives with a later Host.Step, and the
/// manager passes it to LuaRelay as a handler name and a list of texts. The relay from the base
/// class records these calls. Some tests call the manager's callbacks directly, which skips the
/// device and needs no frame. Login data is kept out of the log, while other results are logged
/// with their arguments.
/// </summary>
public class SdkRelayTests : SdkTestBase
{
    private static string[] Texts(IEnumerable<Engine.Platform.LogEntry> entries) => entries.Select(e => e.Message).ToArray();

    [Fact]
    public void Login_through_the_panel_reaches_the_game_with_six_texts_and_no_log_holds_the_token()
    {
        InitAndAnswer();
        // The name is scripted before the login request because the panel shows it as soon as it
        // opens.
        DesktopSdkSide.Script.AccountName = "tester";
        GameSdkManager.SdkLogin();
        var panel = Device.LoginPanel;
        Assert.NotNull(panel);
        Assert.Equal("账号：tester", panel!.AccountLabel.Text);

        panel.LoginButton.Click();
        // The click only queues the result; the game receives it when the next frame delivers the
        // message.
        Host.Step();

        Assert.True(panel.IsClosed);
        var (handler, args) = Assert.Single(Lua.Calls);
        Assert.Equal("OnSDKLoginSuccess", handler);
        Assert.Equal(6, args.Length);
        var (uid, user, token, timestamp, extension, union) = (args[0], args[1], args[2], args[3], args[4], args[5]);
        // The game gets everything as text in a fixed order: user id, name, token, timestamp,
        // extension and union id. The id has nine digits without a leading zero, and the time is
        // in whole Unix seconds from the engine's clock.
        Assert.Matches("^[1-9][0-9]{8}$", uid);
        Assert.Equal(("tester", "", "u" + uid), (user, extension, union));
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.Equal(new DateTimeOffset(Host.ManualClock.UtcNow).ToUnixTimeSeconds().ToString(), timestamp);
        // The panel shows only a preview, and no line of any log route carries the token.
        Assert.DoesNotContain(token, panel.TokenLabel.Text);
        Assert.DoesNotContain(Texts(Logs.Entries), l => l.Contains(token));
        Assert.Contains("OnLoginResult Code : True Msg :  ", Texts(Logs.Entries));
    }

    [Fact]
    public void A_cancelled_login_reaches_the_game_as_a_failure_with_the_sdk_message()
    {
        InitAndAnswer();
        GameSdkManager.SdkLogin();
        GameSdkManager.SdkLogin(); // a second request while the panel is up opens no second panel
        Device.LoginPanel!.CancelButton.Click();
        Host.Step();

        // Two requests and one cancel must give exactly one failure. The message goes to the game
        // as its only argument, while the log line shows (...) in its place.
        Assert.Equal([("OnSDKLoginFailed", "用户取消登录")], Lua.Calls.Select(c => (c.Handler, Assert.Single(c.Args))));
        Assert.Contains("SdkManager.Instance:OnSDKLoginFailed(...)", Texts(Logs.Entries));
        Assert.Null(Device.LoginPanel);
    }

    /// <summary>
    /// The ways a failure message could get into the log: the normal relay line, an error from the
    /// Lua handler that repeats its argument, and the line about a call that could not be
    /// delivered.
    /// </summary>
    public static TheoryData<string> LoginFailurePaths => new() { "relayed", "lua error quoting it", "no lua state yet" };

    [Theory, MemberData(nameof(LoginFailurePaths))]
    public void A_failed_login_reaches_the_game_whole_and_no_log_line_of_any_path_holds_its_message(string path)
    {
        const string message = """{"token":"7f3a9c0d1e2b4a5f"}""";
        InitAndAnswer();
        VaroSDK.instance.ShowLog();
        if (path == "lua error quoting it") Lua.FailWith = $"game/sdk.lua:12: bad login data {message}\nstack traceback: [C]: in ?";
        if (path == "no lua state yet") GameSdkManager.LuaRelay = null;

        // The message is itself JSON, so the outer object is built with JsonObject, which escapes
        // the inner quotes. Pasting it into a text would break the envelope.
        VaroSDK.instance.OnMsg(new System.Text.Json.Nodes.JsonObject { ["Id"] = VaroProtoCode.loginCode, ["Code"] = 0, ["Msg"] = message }.ToJsonString());

        // The relay records a call before it throws, so the failing handler is still seen to have
        // received the whole message. Without a relay there is nothing to compare.
        if (path != "no lua state yet") Assert.Equal([("OnSDKLoginFailed", message)], Lua.Calls.Select(c => (c.Handler, Assert.Single(c.Args))));
        var lines = Texts(Logs.Entries);
        Assert.DoesNotContain(lines, l => l.Contains("7f3a9c0d1e2b4a5f"));
        Assert.Contains(lines, l => l.Contains("SdkManager.Instance:OnSDKLoginFailed(...)"));
        // Only the quoted message is cut from the Lua error. The script name, line number and
        // description stay, so the error can still be traced.
        if (path == "lua error quoting it") Assert.Contains(lines, l => l.Contains("game/sdk.lua:12: bad login data (...)"));
    }

    /// <summary>
    /// Each row gives the raw text and the form expected in the log, where quotes and backslashes
    /// get a backslash and a line break becomes \n, which keeps the entry on one line. The game
    /// receives the raw text, because arguments are passed as values and not pasted into Lua
    /// source.
    /// </summary>
    [Theory]
    [InlineData("it's \"quoted\" and back\\slashed\nover two lines", @"'it\'s \""quoted\"" and back\\slashed\nover two lines'")]
    [InlineData("", "''")]
    [InlineData("'); os.exit() --", @"'\'); os.exit() --'")]
    public void Sdk_texts_reach_the_game_unchanged_as_arguments_and_are_logged_as_escaped_literals(string text, string literal)
    {
        GameSdkManager.OnLoginCb(false, text);
        GameSdkManager.OnGetSdkServiceData(7, text);
        Assert.Equal([("OnSDKLoginFailed", text), ("OnGetSdkServiceData", "7\n" + text)], Lua.Calls.Select(c => (c.Handler, string.Join("\n", c.Args))));
        Assert.Contains("SdkManager.Instance:OnGetSdkServiceData('7'," + literal + ")", Texts(Logs.Entries));
    }

    [Fact]
    public void Login_data_keeps_quotes_and_backslashes_and_numbers_become_their_decimal_text()
    {
        GameSdkManager.OnLoginCb(true, """{"uID":123456,"username":"a'b\\c\"d","token":"tk","timestamp":1700000000,"unionUID":"x"}""");
        var (handler, args) = Assert.Single(Lua.Calls);
        Assert.Equal("OnSDKLoginSuccess", handler);
        // The numeric uID and timestamp arrive as plain decimal text. The input has no extension
        // field, and its place is filled with an empty text so that the union id stays in sixth
        // position.
        Assert.Equal(["123456", "a'b\\c\"d", "tk", "1700000000", "", "x"], args);
    }

    [Fact]
    public void Login_data_that_is_not_json_is_a_failed_login_and_its_text_is_not_logged()
    {
        // The SDK reports success here, but data that cannot be parsed turns it into a failure
        // with a fixed message. The text that was received goes neither to the log nor to the
        // game.
        GameSdkManager.OnLoginCb(true, "token=SECRET");
        Assert.Equal([("OnSDKLoginFailed", "login data unreadable")], Lua.Calls.Select(c => (c.Handler, Assert.Single(c.Args))));
        Assert.DoesNotContain(Texts(Logs.Entries), l => l.Contains("SECRET"));
    }

    [Fact]
    public void Logout_and_account_switch_start_a_new_login_at_once()
    {
        InitAndAnswer();
        // Without the panel the device side answers a login by itself, so the logins that follow
        // need no click.
        DesktopSdkSide.Script.ShowLoginPanel = false;
        GameSdkManager.SdkLogout();
        Host.Step();
        GameSdkManager.SdkSwitchAccount();
        Host.Step();
        Host.Step();

        // The test never asks for a login itself; both login entries come from the manager
        // reacting to the logout and to the account switch.
        Assert.Equal(["showLog", "init", "logout", "login", "switchAccount", "login"], Device.Calls);
        Assert.Equal(["OnSDKLoginSuccess", "OnSDKLoginSuccess"], Lua.Calls.Select(c => c.Handler));
        Assert.Contains("onLogoutCb", Texts(Logs.Entries));
        Assert.Contains("OnSwitchCb", Texts(Logs.Entries));
    }

    [Fact]
    public void Payment_results_are_scripted_and_logged_but_never_reach_the_game()
    {
        InitAndAnswer();
        // Only one answer is queued, so the first payment takes it. The second finds the queue
        // empty and succeeds with the product id as its message, and the third has no readable
        // payment data and fails with code 0.
        DesktopSdkSide.Script.PayAnswers.Enqueue((5, "cancelled"));
        GameSdkManager.SdkPay("""{"productId":"gem_60","price":6}""");
        GameSdkManager.SdkPay("""{"productId":"gem_60","price":6}""");
        GameSdkManager.SdkPay("not a payment");
        Host.Step();

        Assert.Empty(Lua.Calls);
        var lines = Texts(Logs.Entries);
        Assert.Contains("OnPayResult Code5 Msgcancelled ", lines);
        Assert.Contains("OnPayResult Code1 Msggem_60 ", lines);
        Assert.Contains("OnPayResult Code0 Msg支付参数无效 ", lines);
    }

    [Fact]
    public void Ad_and_extended_function_results_reach_the_game_as_code_flag_and_data_texts()
    {
        InitAndAnswer();
        // Share is left without a scripted answer on purpose: it comes back as False with empty
        // data, and the support query at the end answers "false" for it.
        DesktopSdkSide.Script.AnswerFunction(VaroProtoCode.ad_play, true, "x").AnswerFunction(VaroProtoCode.ad_cache, false, "no fill");
        GameSdkManager.SdkExtendedFunction(VaroProtoCode.ad_play, "{}");
        GameSdkManager.SdkExtendedFunction(VaroProtoCode.ad_cache, "{}");
        GameSdkManager.SdkExtendedFunction(VaroProtoCode.shareCode, "{}");
        Host.Step();

        Assert.Equal(
            [("OnExtendedFunctionInterface", "1042,True,x"), ("OnExtendedFunctionInterface", "1040,False,no fill"), ("OnExtendedFunctionInterface", "2005,False,")],
            Lua.Calls.Select(c => (c.Handler, string.Join(",", c.Args))));
        Assert.Contains("OnExtendedFunctionInterface Code1042 ResultTrue Datax", Texts(Logs.Entries));
        Assert.Equal(("true", "false"), (GameSdkManager.SdkExtendedSupport(VaroProtoCode.ad_play, "{}"), GameSdkManager.SdkExtendedSupport(VaroProtoCode.shareCode, "{}")));
    }

    [Fact]
    public void Event_reports_and_exit_go_to_the_device_side()
    {
        int exits = 0;
        // The exit action is replaced by a counter, so SdkExit can be observed without ending the
        // test process.
        Engine.Platform.Application.Facts.ExitAction = _ => exits++;
        InitAndAnswer();
        GameSdkManager.SdkReport("""{"event":"level_up"}""");
        GameSdkManager.SdkExit();
        Assert.Equal(["""{"event":"level_up"}"""], Device.ReportedEvents);
        Assert.Equal(1, exits);
    }

    [Fact]
    public void A_failing_lua_handler_is_logged_and_a_missing_lua_state_drops_the_call()
    {
        Lua.FailWith = "attempt to call a nil value\nstack traceback: [C]: in ?";
        // The relay throws during this call, but the manager catches the error and logs it, so a
        // broken Lua handler does not disturb the SDK's message delivery.
        GameSdkManager.OnExtendedFunctionInterface(2005, true, "d");
        Assert.Contains(Logs.Entries, e => e.Level == Engine.Platform.LogLevel.Error && e.Message.Contains("stack traceback"));

        // With no relay and no Lua state to make one from, the call is dropped with an error line.
        // It is not kept for later: the relay created below records only the call made after it.
        GameSdkManager.LuaRelay = null;
        GameSdkManager.OnAgreementCb("a", "b", "c");
        Assert.Contains(Logs.Entries, e => e.Level == Engine.Platform.LogLevel.Error && e.Message.Contains("no Lua state yet"));

        // Once the Lua layer can make a relay over the context's state, the next call uses it.
        var later = new RecordingRelay();
        GameSdkManager.LuaRelayProvider = ctx => ctx == GameContext.GetInstance() ? later : null;
        GameSdkManager.OnGetSdkServiceData(3, "m");
        Assert.Equal([("OnGetSdkServiceData", "3,m")], later.Calls.Select(c => (c.Handler, string.Join(",", c.Args))));
    }
}
