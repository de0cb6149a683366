// The desktop stand-in for the SDK's Java object. It answers every request as the device's SDK does:
// through "OnMsg" JSON messages to the "Platform" object, delivered by the engine on a later frame.
// Login shows a small panel with the account and a freshly generated token; payments and extended
// functions answer from a script. Calls the device would not know fail with a JavaException.
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Shell.Platform.Java;
using VR;

namespace Shell.Platform.Sdk.Desktop;

/// <summary>The SDK's Java object, played on the desktop.</summary>
public sealed class DesktopSdkSide : JavaObject
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public DesktopSdkScript Script = new();
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The answers every stand-in gives; replace it to script a run.</summary>
    public static DesktopSdkScript Script { get => S.Script; set => S.Script = value; }

    private readonly List<string> calls = new();
    private readonly List<string> reportedEvents = new();
    private DesktopLoginPanel? panel;

    /// <inheritdoc />
    public override string ClassName => AndroidVaro.SdkInterface;

    /// <summary>The Java methods called so far, in order.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The event reports received, as their JSON texts.</summary>
    public IReadOnlyList<string> ReportedEvents => reportedEvents;

    /// <summary>The login panel while it is shown.</summary>
    public DesktopLoginPanel? LoginPanel => panel is { IsClosed: false } ? panel : null;

    /// <inheritdoc />
    public override object? Call(string method, params object?[] args)
    {
        calls.Add(method);
        switch (method)
        {
            case "showLog":
                return null;
            case "logout":
                Answer(new() { ["Id"] = VaroProtoCode.logoutCode });
                return null;
            case "init":
                Answer(new() { ["Id"] = VaroProtoCode.initCode, ["Code"] = Script.InitCode, ["Msg"] = Script.InitMessage });
                return null;
            case "login":
                Login();
                return null;
            case "switchAccount":
                Answer(new() { ["Id"] = VaroProtoCode.switchAccountCode });
                return null;
            case "pay":
                Pay(Arg<string>(args, 0, method));
                return null;
            case "exitSDK":
                // The device's SDK ends the application after its own farewell.
                Application.Quit();
                return null;
            case "extEventFunc":
                reportedEvents.Add(Arg<string>(args, 0, method));
                return null;
            case "extFuncInterface":
                ExtendedFunction(Arg<int>(args, 0, method));
                return null;
            case "extFunctionSupport":
                return Script.SupportedFunctions.Contains(Arg<int>(args, 0, method)) ? "true" : "false";
            default:
                throw new JavaException($"NoSuchMethodError: {ClassName}.{method}");
        }
    }

    private void Login()
    {
        var account = Script.AccountName;
        // A fresh token for every login, as the publisher's server would issue.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (!Script.ShowLoginPanel)
        {
            SendLogin(account, token);
            return;
        }
        if (LoginPanel != null) return;
        panel = DesktopLoginPanel.Open(account, token,
            onLogin: () => SendLogin(account, token),
            onCancel: () => Answer(new() { ["Id"] = VaroProtoCode.loginCode, ["Code"] = 0, ["Msg"] = "用户取消登录" }));
    }

    private void SendLogin(string account, string token)
    {
        long uid = UserIdOf(account);
        var clock = Runtime.Current?.Clock;
        long timestamp = clock != null ? clock.GetUtcNow().ToUnixTimeSeconds() : 0;
        var data = new JsonObject
        {
            ["uID"] = uid,
            ["username"] = account,
            ["token"] = token,
            ["timestamp"] = timestamp,
            ["extension"] = "",
            ["unionUID"] = "u" + uid,
        };
        Answer(new() { ["Id"] = VaroProtoCode.loginCode, ["Code"] = VaroRtnCode.initSucc, ["Msg"] = data.ToJsonString() });
    }

    // The same account always gets the same nine-digit user id.
    private static long UserIdOf(string account)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(account));
        return 100_000_000 + BinaryPrimitives.ReadUInt32BigEndian(hash) % 900_000_000;
    }

    private void Pay(string payParams)
    {
        if (Script.PayAnswers.TryDequeue(out var scripted))
        {
            Answer(new() { ["Id"] = VaroProtoCode.payCode, ["Code"] = scripted.Code, ["Msg"] = scripted.Message });
            return;
        }
        string? productId = null;
        try { productId = (JsonNode.Parse(payParams) as JsonObject)?["productId"]?.GetValue<string>(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { }
        Answer(productId != null
            ? new() { ["Id"] = VaroProtoCode.payCode, ["Code"] = VaroRtnCode.initSucc, ["Msg"] = productId }
            : new() { ["Id"] = VaroProtoCode.payCode, ["Code"] = 0, ["Msg"] = "支付参数无效" });
    }

    private void ExtendedFunction(int code)
    {
        bool isAd = code is VaroProtoCode.ad_cache or VaroProtoCode.ad_play;
        var (result, data) = Script.FunctionAnswers.TryGetValue(code, out var queue) && queue.TryDequeue(out var next)
            ? next
            : (isAd, "");
        // Advertising answers under their own id with a text result; the rest as extended-function answers.
        Answer(isAd
            ? new() { ["Id"] = code, ["Result"] = result ? "true" : "false", ["Msg"] = data }
            : new() { ["Id"] = VaroProtoCode.extendedFunctionInterfaceCode, ["Code"] = code, ["Result"] = result, ["Data"] = data });
    }

    // The engine delivers the message in the queue phase of a later frame, as it does for the device.
    private static void Answer(JsonObject message) =>
        Runtime.Current?.SendMessage(VaroSDK.ObjectName, VaroSDK.MessageMethod, message.ToJsonString());

    private T Arg<T>(object?[] args, int index, string method) =>
        index < args.Length && args[index] is T typed ? typed
            : throw new JavaException($"NoSuchMethodError: {ClassName}.{method} needs a {typeof(T).Name} argument {index}");
}
