// The one call the SDK step of start-up needs from the SDK manager: start the SDK and answer once it
// has reported, whether it reported success or not.
namespace Shell.Startup.Sdk;

/// <summary>Starts the publisher's SDK.</summary>
public interface ISdkInitializer
{
    /// <summary>Starts the SDK; <paramref name="callback"/> runs once on the main thread when the SDK has answered.</summary>
    void InitSDK(Action callback);
}
