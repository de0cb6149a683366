// The six callbacks the SDK manager installs; process-wide, so every bridge behaviour shares them.
using Engine.Core;

namespace VR;

/// <summary>A behaviour carrying the bridge's process-wide callbacks.</summary>
public class VaroSDKBase : Behaviour
{
    /// <summary>Initialisation answered: success and message.</summary>
    public static Action<bool, string>? onInitCb;
    /// <summary>Login answered: success and message (on success the login data as JSON text).</summary>
    public static Action<bool, string>? onLoginCb;
    /// <summary>The player logged out.</summary>
    public static Action? onLogoutCb;
    /// <summary>The player switched accounts.</summary>
    public static Action? onSwitchAccount;
    /// <summary>Payment answered: code and message.</summary>
    public static Action<int, string>? onPayCb;
    /// <summary>Extended function answered: code, result and data.</summary>
    public static Action<int, bool, string>? onExtendedFunctionInterface;

    /// <summary>Uninstalls every callback (for tests).</summary>
    internal static void ResetCallbacks()
    {
        onInitCb = null;
        onLoginCb = null;
        onLogoutCb = null;
        onSwitchAccount = null;
        onPayCb = null;
        onExtendedFunctionInterface = null;
    }
}
