// Step 9 forks into the SDK initialisation, the version check and the language package.
using Engine.Platform;

namespace Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>Step 9: SDK initialisation, then the version check, with the language package beside them.</summary>
    public void InitSDK()
    {
        // The SDK manager, the version check and the language processor are not part of this
        // build yet: say so and go on as if the SDK answered and no check was configured.
        EngineLog.Warning("start-up step 9 (SDK, version check, language package) is not available yet; continuing");
        LogExcuTime("初始化SDK");
        OnCompleted();
    }
}
