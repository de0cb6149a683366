// Steps 11 on (resource packages, assemblies, scripts) come with the resource-package system.
// Until then the chain stops here, visibly, with "IDS_SHELL_INITIALIZE_ENV" on the page.
using Engine.Platform;

namespace Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>Step 11: initialises the resource packages. Not available in this build yet: logs and stops.</summary>
    public void InitResourcePackages()
    {
        EngineLog.Warning("start-up step 11 (resource packages) is not available yet; start-up stops here");
    }
}
