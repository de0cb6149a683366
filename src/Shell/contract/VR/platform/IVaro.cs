// The publisher SDK as the shell sees it: requests out, one text message in.
namespace VR;

/// <summary>The operations of the publisher SDK's device side.</summary>
public interface IVaro
{
    /// <summary>Turns on the SDK's own logging.</summary>
    void ShowLog();
    /// <summary>Starts the SDK; the answer arrives as an initialisation message.</summary>
    void Init();
    /// <summary>Opens the SDK's login; the answer arrives as a login message.</summary>
    void Login();
    /// <summary>Logs the player out.</summary>
    void Logout();
    /// <summary>Opens the SDK's account switch.</summary>
    void SwitchAccount();
    /// <summary>Starts a payment described by JSON text.</summary>
    void Pay(string payParams);
    /// <summary>Reports an event described by JSON text.</summary>
    void ExtEventFunc(string json);
    /// <summary>Asks the SDK to end the application.</summary>
    void ExitSDK();
    /// <summary>Calls an extended function by code.</summary>
    void ExtendedFunctionInterface(int code, string json);
    /// <summary>Asks whether an extended function is supported; null without a device side.</summary>
    string? ExtendedFunctionSupport(int code, string json);
    /// <summary>Decodes one message from the device side and runs the matching callback.</summary>
    void OnMsg(string param);
}
