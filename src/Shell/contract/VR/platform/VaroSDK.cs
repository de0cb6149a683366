// The SDK bridge's scene object: a hidden "Platform" object that survives scene loads and receives the
// device side's answers as "OnMsg" messages. Requests are forwarded to the bridge implementation.
using Engine.Core;

namespace VR;

/// <summary>The process-wide SDK bridge behaviour.</summary>
public sealed class VaroSDK : VaroSDKBase
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public VaroSDK? _Instance;
        public IVaro? _Varo;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Name of the object the device side sends its messages to.</summary>
    public const string ObjectName = "Platform";

    /// <summary>The method the device side's messages are delivered to.</summary>
    public const string MessageMethod = "OnMsg";

    private static VaroSDK? _Instance { get => S._Instance; set => S._Instance = value; }
    private static IVaro? _Varo { get => S._Varo; set => S._Varo = value; }

    /// <summary>The bridge, created with its "Platform" object and implementation on first use.</summary>
    public static VaroSDK instance
    {
        get
        {
            // A new engine runtime (tests start one each) has no "Platform" object yet.
            if (_Instance == null || _Instance.IsDestroyed || _Instance.SceneObject.Runtime != Runtime.Current) Create();
            return _Instance!;
        }
    }

    /// <summary>The implementation the requests go to.</summary>
    public static IVaro? Implementation => _Varo;

    /// <summary>Whether a device side answers the requests.</summary>
    public bool HasDeviceSide => _Varo is AndroidVaro { IsAvailable: true };

    private static void Create()
    {
        var host = new SceneObject(ObjectName) { Hidden = true };
        host.SurviveSceneLoads();
        _Instance = host.AddComponent<VaroSDK>();
        _Varo = new AndroidVaro();
    }

    /// <summary>Turns on the bridge's and the SDK's logging.</summary>
    public void ShowLog()
    {
        Utils._IsLog = true;
        _Varo?.ShowLog();
    }

    public void Init() => _Varo?.Init();
    public void Login() => _Varo?.Login();
    public void Logout() => _Varo?.Logout();
    public void SwitchAccount() => _Varo?.SwitchAccount();
    public void Pay(string payParams) => _Varo?.Pay(payParams);
    public void ExtEventFunc(string json) => _Varo?.ExtEventFunc(json);
    public void ExitSDK() => _Varo?.ExitSDK();
    public void ExtendedFunctionInterface(int code, string json) => _Varo?.ExtendedFunctionInterface(code, json);
    public string? ExtendedFunctionSupport(int code, string json) => _Varo?.ExtendedFunctionSupport(code, json);

    /// <summary>Receives one message from the device side (on the main thread).</summary>
    public void OnMsg(string param)
    {
        if (string.IsNullOrEmpty(param))
        {
            Utils.Error("OnMsg sdk 回调信息为空");
            return;
        }
        // A login message's "Msg" holds the token; a message that does not parse is not logged at all.
        var loggable = SdkMessage.ForLog(param);
        if (loggable != null) Utils.Log("OnMsg : " + loggable);
        _Varo?.OnMsg(param);
    }
}
