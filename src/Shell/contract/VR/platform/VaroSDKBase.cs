// The six callbacks the SDK manager installs; process-wide, so every bridge behaviour shares them.
using Engine.Core;

namespace VR;

/// <summary>A behaviour carrying the bridge's process-wide callbacks.</summary>
public class VaroSDKBase : Behaviour
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Action<bool, string>? onInitCb;
        public Action<bool, string>? onLoginCb;
        public Action? onLogoutCb;
        public Action? onSwitchAccount;
        public Action<int, string>? onPayCb;
        public Action<int, bool, string>? onExtendedFunctionInterface;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Initialisation answered: success and message.</summary>
    public static Action<bool, string>? onInitCb { get => S.onInitCb; set => S.onInitCb = value; }
    /// <summary>Login answered: success and message (on success the login data as JSON text).</summary>
    public static Action<bool, string>? onLoginCb { get => S.onLoginCb; set => S.onLoginCb = value; }
    /// <summary>The player logged out.</summary>
    public static Action? onLogoutCb { get => S.onLogoutCb; set => S.onLogoutCb = value; }
    /// <summary>The player switched accounts.</summary>
    public static Action? onSwitchAccount { get => S.onSwitchAccount; set => S.onSwitchAccount = value; }
    /// <summary>Payment answered: code and message.</summary>
    public static Action<int, string>? onPayCb { get => S.onPayCb; set => S.onPayCb = value; }
    /// <summary>Extended function answered: code, result and data.</summary>
    public static Action<int, bool, string>? onExtendedFunctionInterface { get => S.onExtendedFunctionInterface; set => S.onExtendedFunctionInterface = value; }
}
