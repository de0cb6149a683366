// Step 9 forks into the SDK initialisation, then the version check, with the language package
// loading beside them; the version check's end event continues with step 10.
using Shell.Foundation.Texts;
using Shell.Startup.Sdk;
using Shell.Startup.VersionCheck;

namespace Shell.Startup;

public sealed partial class GameContext
{
    public LanguageProcessor? languageProcessor;

    /// <summary>Step 9 on: SDK initialisation, then the version check, with the language package beside them.</summary>
    public void InitSDK() => Startup.RunFrom(StartupStepId.InitSdk);

    internal void InitSdkStep(StepRun run)
    {
        var sdk = new InitSdkProcessor(this);
        languageProcessor = new LanguageProcessor(this, true, 6);
        sdk.AddEndEvent(run.Done);
        sdk.Deal();
        languageProcessor.Deal();
    }

    // Step 9, once the SDK has answered: the version check, done from its end event.
    internal void CheckRemoteApkStep(StepRun run)
    {
        var check = new CheckRemotApkProcessor(this, Shell.Assets.ResourcePackageManager.GetPackageVersion);
        check.AddEndEvent(run.Done);
        check.Deal();
    }
}
