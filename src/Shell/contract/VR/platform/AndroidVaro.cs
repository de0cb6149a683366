// The SDK over its Java object: each request is one Java method call; each answer is a JSON message
// decoded into one of the six callbacks. Without the Java object (not an Android build) requests do
// nothing. A failure on the Java side is logged, never thrown at the game.
using Shell.Platform.Java;

namespace VR;

/// <summary>The SDK bridge of the Android build.</summary>
public sealed class AndroidVaro : IVaro
{
    /// <summary>The SDK's Java class.</summary>
    public const string SdkInterface = "com.varogames.sdk.EngineInterface";

    private readonly JavaObject? javaObject;

    /// <summary>Binds to a new object of the SDK's Java class, if the platform has one.</summary>
    public AndroidVaro() : this(SdkJavaObjects.Create(SdkInterface)) { }

    /// <summary>Binds to the given Java object (null for none).</summary>
    public AndroidVaro(JavaObject? javaObject) => this.javaObject = javaObject;

    /// <summary>The Java object the requests go to, or null.</summary>
    public JavaObject? JavaObject => javaObject;

    /// <summary>Whether a device side answers the requests.</summary>
    public bool IsAvailable => javaObject != null;

    public void ShowLog() => Call("showLog");
    public void Init() => Call("init");
    public void Login() => Call("login");
    public void Logout() => Call("logout");
    public void SwitchAccount() => Call("switchAccount");
    public void Pay(string payParams) => Call("pay", payParams);
    public void ExitSDK() => Call("exitSDK");
    public void ExtEventFunc(string json) => Call("extEventFunc", json);
    public void ExtendedFunctionInterface(int code, string json) => Call("extFuncInterface", code, json);

    public string? ExtendedFunctionSupport(int code, string json)
    {
        if (javaObject == null) return null;
        try { return javaObject.Call<string>("extFunctionSupport", code, json); }
        catch (JavaException e)
        {
            Utils.ErrorFat("{0}.extFunctionSupport failed: {1}", SdkInterface, e.Message);
            return null;
        }
    }

    private void Call(string method, params object?[] args)
    {
        if (javaObject == null) return;
        try { javaObject.Call(method, args); }
        catch (JavaException e) { Utils.ErrorFat("{0}.{1} failed: {2}", SdkInterface, method, e.Message); }
    }

    /// <summary>Decodes a message and runs its callback; a message that does not decode is logged without its text and dropped.</summary>
    public void OnMsg(string param)
    {
        if (!SdkMessage.TryParse(param, out var message, out var error))
        {
            Utils.Error("OnMsg sdk 回调信息无法解析: " + error);
            return;
        }
        Dispatch(message!);
    }

    private static void Dispatch(SdkMessage m)
    {
        switch (m.Id)
        {
            case VaroProtoCode.initCode:
                {
                    bool ok = m.Integer("Code") == VaroRtnCode.initSucc;
                    VaroSDKBase.onInitCb?.Invoke(ok, m.Text("Msg") ?? "");
                    break;
                }
            case VaroProtoCode.loginCode:
                {
                    bool ok = m.Integer("Code") == VaroRtnCode.initSucc;
                    VaroSDKBase.onLoginCb?.Invoke(ok, m.Text("Msg") ?? "");
                    break;
                }
            case VaroProtoCode.logoutCode:
                VaroSDKBase.onLogoutCb?.Invoke();
                break;
            case VaroProtoCode.switchAccountCode:
                VaroSDKBase.onSwitchAccount?.Invoke();
                break;
            case VaroProtoCode.payCode:
                {
                    int code = m.Integer("Code");
                    VaroSDKBase.onPayCb?.Invoke(code, m.Text("Msg") ?? "");
                    break;
                }
            case VaroProtoCode.extendedFunctionInterfaceCode:
                {
                    int code = m.Integer("Code");
                    // Either letter case counts here; anything that is not a boolean text is false.
                    bool result = bool.TryParse(m.Text("Result"), out var r) && r;
                    VaroSDKBase.onExtendedFunctionInterface?.Invoke(code, result, m.Text("Data") ?? "");
                    break;
                }
            case VaroProtoCode.ad_cache:
            case VaroProtoCode.ad_play:
                // The advertising answers count only the exact text "true".
                VaroSDKBase.onExtendedFunctionInterface?.Invoke(m.Id, m.Text("Result") == "true", m.Text("Msg") ?? "");
                break;
        }
    }
}
